/*
 * Drives the account picker through a headless host and compares the answers it raises. Show opens
 * the sheet and turns its Chosen and Cancelled events into strings in one shared list, so
 * comparing that list checks the answer and that it came only once. Input is queued on the host
 * and takes effect as frames are stepped, which is why the tests step before they assert.
 */
using Engine.Hosting;
using Engine.Input;
using Sandbox.Accounts;
using Sandbox.Sheets;

namespace Sandbox.Tests.Sheets;

public sealed class AccountPickerSheetTests : IDisposable
{
    private static readonly SandboxTestUser[] Users =
    [
        new() { id = "1", name = "Ana Ribeiro" }, new() { id = "2", name = "Jonas Weber" }, new() { id = "3", name = "Cher" },
    ];

    private readonly HeadlessHost host = new();
    private readonly List<string> answers = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Subscribes before the first step, so no answer can be missed, and then runs one frame so
    /// that the sheet is laid out before a test asks for its bounds.
    /// </summary>
    private AccountPickerSheet Show(IReadOnlyList<SandboxTestUser> users)
    {
        var sheet = AccountPickerSheet.Show(host, AccountPickerLook.Google, users);
        sheet.Chosen += u => answers.Add("chose " + u.id);
        sheet.Cancelled += () => answers.Add("cancelled");
        host.Step();
        return sheet;
    }

    /// <summary>
    /// The first row starts active. With three users, four Downs go 0, 1, 2, 2, 2, so Enter chooses
    /// id 3; Down, Up, Up goes 1, 0, 0 and chooses id 1.
    /// </summary>
    public static TheoryData<Key[], string> KeyPaths() => new()
    {
        { [Key.Enter], "chose 1" },
        { [Key.Down, Key.Enter], "chose 2" },
        // Moving stops at both ends.
        { [Key.Down, Key.Down, Key.Down, Key.Down, Key.Enter], "chose 3" },
        { [Key.Down, Key.Up, Key.Up, Key.Enter], "chose 1" },
        { [Key.Down, Key.Escape], "cancelled" },
    };

    [Theory]
    [MemberData(nameof(KeyPaths))]
    public void The_keyboard_moves_chooses_and_cancels(Key[] keys, string answer)
    {
        Show(Users);

        foreach (var key in keys) host.PressKey(key);
        host.Step(2);

        Assert.Equal([answer], answers);
        Assert.Empty(host.Scene.Roots.OfType<AccountPickerSheet>());
    }

    [Fact]
    public void Hovering_a_row_makes_it_the_one_enter_chooses()
    {
        var sheet = Show(Users);
        // Rows count from zero, so row 2 is the third user, whose id is 3.
        var row = sheet.RowBounds(2);

        host.MovePointer(row.MidX, row.MidY);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();

        Assert.Equal(["chose 3"], answers);
    }

    [Fact]
    public void A_press_outside_the_card_cancels_and_a_press_on_the_card_does_not()
    {
        var sheet = Show(Users);
        var card = sheet.CardBounds;

        // Ten units below the card's top edge is still on the card, while twenty below its bottom
        // edge, used next, is outside it.
        host.Click(card.MidX, card.Top + 10);
        host.Step();
        Assert.Empty(answers);
        host.Click(card.MidX, card.Bottom + 20);
        host.Step();

        Assert.Equal(["cancelled"], answers);
    }

    [Fact]
    public void It_answers_once_even_when_pressed_again_or_taken_away()
    {
        var sheet = Show(Users);

        host.PressKey(Key.Enter);
        host.PressKey(Key.Escape);
        host.Step(2);
        sheet.Cancel();

        Assert.Equal(["chose 1"], answers);
    }

    [Fact]
    public void Taken_away_unanswered_it_reports_a_cancellation()
    {
        var sheet = Show(Users);

        sheet.Destroy();
        host.Step();

        Assert.Equal(["cancelled"], answers);
    }

    [Fact]
    public void Without_test_users_only_cancel_is_offered()
    {
        var sheet = Show([]);

        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(-1, sheet.ActiveIndex);
        Assert.Empty(answers);
        host.ClickOn("cancel");
        host.Step();

        Assert.Equal(["cancelled"], answers);
    }
}
