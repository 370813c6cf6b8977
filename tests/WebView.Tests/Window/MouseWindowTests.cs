/*
 * Sends mouse buttons and wheel steps through the X display and checks the DOM events the page
 * reports for them. Each test parks the pointer on the page's plain area, then passes an action to
 * Events, which runs it, waits for a named event and returns what the page logged from that action
 * on. Holding wraps an action in a held modifier key. X and the DOM number buttons differently, so
 * the numbers sent and the numbers expected are not the same.
 */
using System.Text.Json;
using Tests.Shared;

namespace WebView.Tests.Window;

/// <summary>The mouse through the desktop into a page, in a real window.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class MouseWindowTests(InputPages pages)
{
    /// <summary>
    /// A point in the plain area, which starts at y 320 and is 540 wide, clear of both text fields.
    /// </summary>
    private const float PadX = 270, PadY = 700;

    [WindowFact]
    public void Every_button_counts_its_clicks_and_carries_the_modifiers_held()
    {
        using var page = new WindowedPage(pages);
        page.MoveTo(PadX, PadY);

        // X button 3 is the right one, which the DOM reports as button 2.
        var right = Events(page, () => XInput.Click(3), "contextmenu");
        Assert.Contains(right, e => Is(e, "mousedown") && e.GetProperty("button").GetInt32() == 2);
        Assert.Contains(right, e => Is(e, "contextmenu"));

        // X button 2 is the middle one, DOM button 1; it ends in auxclick, as click is kept for
        // the main button.
        var middle = Events(page, () => XInput.Click(2), "auxclick");
        Assert.Contains(middle, e => Is(e, "auxclick") && e.GetProperty("button").GetInt32() == 1);

        var twice = Events(page, () => XInput.Click(1, repeat: 2), "dblclick");
        Assert.Contains(twice, e => Is(e, "dblclick") && e.GetProperty("detail").GetInt32() == 2);

        // The extra condition matters: the first click of the three would already satisfy a wait
        // for click alone.
        var thrice = Events(page, () => XInput.Click(1, repeat: 3), "click", e => e.GetProperty("detail").GetInt32() == 3);
        Assert.Equal([1, 2, 3], thrice.Where(e => Is(e, "mousedown")).Select(e => e.GetProperty("detail").GetInt32()));

        var shifted = Events(page, () => Holding("shift", () => XInput.Click(1)), "click");
        Assert.Equal("S", shifted.Last(e => Is(e, "click")).GetProperty("mods").GetString());

        var alted = Events(page, () => Holding("alt", () => XInput.Click(1)), "click");
        Assert.Equal("A", alted.Last(e => Is(e, "click")).GetProperty("mods").GetString());
    }

    /// <summary>
    /// Columns are the held key, X button, expected signs of dx and dy, and modifier letters. X
    /// reports wheel steps as buttons: 4 up, 5 down, 6 left, 7 right. With Shift held, button 5
    /// must arrive as dx 1, dy 0.
    /// </summary>
    public static TheoryData<string?, int, int, int, string> Wheels => new()
    {
        { null, 5, 0, 1, "" },
        { null, 4, 0, -1, "" },
        // The wheel tilted sideways.
        { null, 6, -1, 0, "" },
        { null, 7, 1, 0, "" },
        // Control with the wheel is the page's zoom gesture; Shift turns the wheel sideways.
        { "ctrl", 5, 0, 1, "C" },
        { "shift", 5, 1, 0, "S" },
    };

    [WindowTheory]
    [MemberData(nameof(Wheels))]
    public void The_wheel_scrolls_both_ways_with_its_modifiers(string? held, int button, int dx, int dy, string mods)
    {
        using var page = new WindowedPage(pages);
        page.MoveTo(PadX, PadY);

        var seen = Events(page, () => Holding(held, () => XInput.Click(button)), "wheel");

        var wheel = seen.Last(e => Is(e, "wheel"));
        Assert.Equal((dx, dy, mods), (wheel.GetProperty("dx").GetInt32(), wheel.GetProperty("dy").GetInt32(), wheel.GetProperty("mods").GetString()));
    }

    /// <summary>
    /// A null key means no modifier, which lets the wheel table use one path for all its rows.
    /// </summary>
    private static void Holding(string? key, Action act)
    {
        if (key is null)
        {
            act();
            return;
        }
        XInput.KeyDown(key);
        // The key is released even when the action throws; left down, it would alter later input
        // on the same display.
        try { act(); }
        finally { XInput.KeyUp(key); }
    }

    /// <summary>What the page saw from <paramref name="act"/> until an event of <paramref name="until"/>.</summary>
    private static List<JsonElement> Events(WindowedPage page, Action act, string until, Func<JsonElement, bool>? also = null)
    {
        // Set inside the action just before the input is sent, so if the action runs again, only
        // events from the latest run count.
        var start = 0;
        page.Until(() =>
        {
            // Apart in time from the clicks before, so the counts start afresh; the pointer over the pad.
            page.TickFor(600);
            page.MoveTo(PadX, PadY);
            start = page.Count;
            act();
        }, () => page.Since(start).Any(e => Is(e, until) && (also?.Invoke(e) ?? true)), "the page's " + until);
        // Goes on ticking briefly, so events that trail the awaited one are in the list as well.
        page.TickFor(200);
        return [.. page.Since(start)];
    }

    private static bool Is(JsonElement e, string type) => WindowedPage.Type(e) == type;
}
