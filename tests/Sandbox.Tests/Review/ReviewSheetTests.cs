/*
 * Drives the star-rating sheet with pointer and keys on a headless host and checks what it shows
 * and what it reports. Show opens a sheet and records its Closed event in the closed list, where a
 * number from 1 to 5 is a submitted rating and 0 means declined. Input is followed by host.Step
 * before anything is checked, so that the sheet has a frame to react.
 */
using Engine.Hosting;
using Engine.Input;
using Sandbox.Sheets;

namespace Sandbox.Tests.Review;

public sealed class ReviewSheetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<int> closed = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Can be called again within a test; all sheets report into the same list, in the order they
    /// close.
    /// </summary>
    private ReviewSheet Show()
    {
        var sheet = ReviewSheet.Show(host, "Korvali");
        sheet.Closed += closed.Add;
        host.Step();
        return sheet;
    }

    [Fact]
    public void Hovering_lights_the_stars_up_to_the_pointer_and_leaving_shows_the_chosen_ones_again()
    {
        var sheet = Show();
        // Star indexes start at 0, so index 2 is the third star and lights three.
        var third = sheet.StarBounds(2);

        host.MovePointer(third.MidX, third.MidY);
        host.Step();
        Assert.Equal(3, sheet.LitStars);
        Assert.Equal("It's OK", sheet.Caption.Text);
        // Hovering is only a preview; without a click there is no rating to submit.
        Assert.False(sheet.Submit.Interactable);

        host.Click(third.MidX, third.MidY);
        host.Step();
        var fifth = sheet.StarBounds(4);
        host.MovePointer(fifth.MidX, fifth.MidY);
        host.Step();
        Assert.Equal(5, sheet.LitStars);
        // A point just inside the card's top edge, away from the stars, so the preview of five
        // falls back to the three clicked before.
        host.MovePointer(sheet.CardBounds.MidX, sheet.CardBounds.Top + 8);
        host.Step();

        Assert.Equal((3, 3), (sheet.Rating, sheet.LitStars));
        Assert.True(sheet.Submit.Interactable);
        Assert.Empty(closed);
    }

    /// <summary>
    /// Keys and the rating they must report. In the second row six presses of Right stop at 5. In
    /// the third the rating goes 1, 2, 1 and then stays at 1, so Left cannot take a choice back to
    /// none.
    /// </summary>
    public static TheoryData<Key[], int> KeyPaths() => new()
    {
        // Enter does nothing before a star is chosen; Escape is "Not now".
        { [Key.Enter, Key.Right, Key.Right, Key.Enter], 2 },
        { [Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Enter], 5 },
        { [Key.Right, Key.Right, Key.Left, Key.Left, Key.Left, Key.Enter], 1 },
        { [Key.Right, Key.Escape], 0 },
    };

    [Theory]
    [MemberData(nameof(KeyPaths))]
    public void The_keyboard_rates_submits_and_declines(Key[] keys, int stars)
    {
        Show();

        foreach (var key in keys) host.PressKey(key);
        host.Step(2);

        // Exactly one entry: a sheet must not report twice, even if further frames run after it
        // closes.
        Assert.Equal([stars], closed);
        Assert.Empty(host.Scene.Roots.OfType<ReviewSheet>());
    }

    [Fact]
    public void Submit_sends_the_chosen_stars_and_not_now_or_a_press_outside_sends_none()
    {
        var sheet = Show();
        // Submit is pressed before any star is chosen; it must neither close the sheet nor report
        // a 0, which would read as declined.
        host.Click(sheet.Submit.Bounds.MidX, sheet.Submit.Bounds.MidY);
        host.Step();
        Assert.Empty(closed);
        var fourth = sheet.StarBounds(3);
        host.Click(fourth.MidX, fourth.MidY);
        host.Step();
        host.Click(sheet.Submit.Bounds.MidX, sheet.Submit.Bounds.MidY);
        host.Step();

        var other = Show();
        host.Click(other.NotNow.Bounds.MidX, other.NotNow.Bounds.MidY);
        host.Step();
        var third = Show();
        // 30 below the card's lower edge, so the press lands outside it.
        host.Click(third.CardBounds.MidX, third.CardBounds.Bottom + 30);
        host.Step();

        // The 4 comes from the first sheet, the zeros from "Not now" and from the press outside,
        // which count as the same answer.
        Assert.Equal([4, 0, 0], closed);
    }
}
