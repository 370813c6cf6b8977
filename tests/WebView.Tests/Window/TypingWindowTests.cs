/*
 * Drives a real page window with X key events and checks what the page reports back. Each test
 * opens its own WindowedPage, clicks to give the page the keyboard, sends keys through XInput and
 * ticks the host until the expected events arrive. Tests that retry through Until note the event
 * count inside the attempt, so their key checks read only the latest try. The collection at the
 * end shares one InputPages among the window tests.
 */
using Tests.Shared;

namespace WebView.Tests.Window;

/// <summary>Typing into pages through the desktop's own keyboard path, in a real window.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class TypingWindowTests(InputPages pages)
{
    [WindowFact]
    public void Typed_text_reaches_a_text_field_once_with_spaces_and_non_ascii_intact()
    {
        // A German keyboard, so the umlauts and the sharp s have keys of their own, as a player's would.
        using var layout = XInput.Layout("de");
        using var page = new WindowedPage(pages);
        page.ClickAt(260, 50);
        // SDL delivers text only while text input is on, so keys sent before this could go down
        // without inserting anything.
        page.TickUntil(() => page.Host.IsTextInputActive, "the system's text input to be on");

        const string text = "Korvali FC 1905! Grüße, Straße";
        // On a German keyboard ü is the key right of P and ß the key right of 0.
        const uint umlautU = 34, sharpS = 20;
        var start = 0;
        page.Until(() =>
        {
            // Typing over whatever a lost try left.
            XInput.Key("ctrl+a", "BackSpace");
            page.TickFor(300);
            // Taken after the clearing keys have had time to report, and again on each attempt, so
            // neither the BackSpace nor a lost try enters the counts below.
            start = page.Count;
            XInput.Type("Korvali FC 1905! Gr");
            XInput.PressKeycode(umlautU);
            XInput.PressKeycode(sharpS);
            XInput.Type("e, Stra");
            XInput.PressKeycode(sharpS);
            XInput.Type("e");
        }, () => LastValue(page) == text, "the typed text in the field", waitMs: 6_000);
        // Time for a late second insertion to arrive, which the value and the counts below would
        // then show.
        page.TickFor(300);
        page.Screenshot("page-typed-text.png");
        Assert.Equal(text, LastValue(page));
        // Each character came with its key: a keydown that names it, a keypress and one insertion.
        var typed = page.Since(start);
        Assert.Contains(typed, e => WindowedPage.Type(e) == "keydown" && e.GetProperty("key").GetString() == "ü" && e.GetProperty("code").GetString() == "BracketLeft");
        // One-character key names leave out Shift and other named keys, which also send keydowns.
        var downs = typed.Where(e => WindowedPage.Type(e) == "keydown" && e.GetProperty("key").GetString()!.Length == 1).ToList();
        Assert.Contains(downs, e => e.GetProperty("key").GetString() == " " && e.GetProperty("code").GetString() == "Space");
        Assert.Contains(downs, e => e.GetProperty("key").GetString() == "K" && e.GetProperty("code").GetString() == "KeyK" && e.GetProperty("mods").GetString() == "S");
        Assert.Equal(
            typed.Count(e => WindowedPage.Type(e) == "keypress"),
            typed.Count(e => WindowedPage.Type(e) == "input" && e.GetProperty("inputType").GetString() == "insertText"));
        // The text has 30 characters, so 30 keypresses and, by the equality above, 30 insertions;
        // a doubled or dropped character breaks one of them.
        Assert.Equal(text.Length, typed.Count(e => WindowedPage.Type(e) == "keypress"));
    }

    [WindowFact]
    public void A_held_key_goes_down_once_repeats_and_goes_up_once()
    {
        using var page = new WindowedPage(pages);
        page.ClickAt(260, 50);
        var start = 0;
        page.Until(() =>
        {
            XInput.Key("ctrl+a", "BackSpace");
            page.TickFor(300);
            start = page.Count;
            // Press and release are separate calls, with the host ticking in between, so the
            // repeats come from the display and not from the test.
            XInput.KeyDown("d");
            // Held well past the display's repeat delay, which a busy machine stretches.
            page.TickFor(2_500);
            XInput.KeyUp("d");
            page.TickFor(300);
        }, () => page.Since(start).Count(e => WindowedPage.Type(e) == "keydown") >= 3 && page.Since(start).Any(e => WindowedPage.Type(e) == "keyup"),
            "the held key to repeat and go up", attempts: 5, waitMs: 1_000);

        var keys = page.Since(start).Where(e => WindowedPage.Type(e) is "keydown" or "keyup").Select(e => (WindowedPage.Type(e), e.GetProperty("repeat").GetBoolean())).ToList();
        Assert.True(keys.Count >= 3, "The held key did not repeat: " + string.Join(", ", keys));
        Assert.Equal(("keydown", false), keys[0]);
        // Everything between the first press and the final release must be a repeat: a keyup
        // slipped in between repeats fails here.
        Assert.All(keys.Skip(1).SkipLast(1), k => Assert.Equal(("keydown", true), k));
        Assert.Equal("keyup", keys[^1].Item1);
        // Every entry but the closing keyup inserts one letter: down, repeat, repeat, up is four
        // entries and leaves "ddd".
        Assert.Equal(new string('d', keys.Count - 1), LastValue(page));
    }

    [WindowFact]
    public void Shortcuts_reach_the_page_with_their_modifiers_and_escape_stays_with_the_shell()
    {
        using var page = new WindowedPage(pages);
        page.ClickAt(270, 600);
        var start = 0;
        // Reads start when called, so it follows the latest attempt. Modifier presses are dropped,
        // but Escape is not, so one reaching the page would make a fifth entry.
        List<(string?, string?, int, string?)> Downs() => page.Since(start).Where(e => WindowedPage.Type(e) == "keydown")
            .Select(e => (e.GetProperty("key").GetString(), e.GetProperty("code").GetString(), e.GetProperty("keyCode").GetInt32(), e.GetProperty("mods").GetString()))
            .Where(k => k.Item1 is not ("Control" or "Shift" or "Alt")).ToList();

        page.Until(() =>
        {
            start = page.Count;
            XInput.Key("ctrl+f", "ctrl+slash", "F1", "alt+shift+Left", "Escape");
            page.TickFor(300);
        }, () => Downs().Count == 4 && page.Since(start).Any(e => WindowedPage.Type(e) == "keyup" && e.GetProperty("code").GetString() == "ArrowLeft"), "the shortcuts");
        page.TickFor(300);

        var downs = Downs();
        // Five combinations were sent and four may arrive, in order. keyCode names the key and not
        // the character: "f" gives 70, the code of capital F.
        Assert.Equal(
        [
            ("f", "KeyF", 70, "C"),
            ("/", "Slash", 191, "C"),
            ("F1", "F1", 112, ""),
            ("ArrowLeft", "ArrowLeft", 37, "SA"),
        ], downs);
        // Searches all events since the page opened, so an Escape that leaked during an earlier
        // attempt also fails.
        Assert.DoesNotContain(page.Events, e => WindowedPage.Type(e) == "keydown" && e.GetProperty("code").GetString() == "Escape");
    }

    /// <summary>Each case types on its language's own keyboard, every character through X key
    /// events and SDL's text input (see <see cref="LanguageTyping"/>).</summary>
    [WindowTheory]
    [MemberData(nameof(LanguageTyping.Languages), MemberType = typeof(LanguageTyping))]
    public void Text_in_each_language_the_game_ships_is_typed_intact_on_that_languages_keyboard(string language)
    {
        var sample = LanguageTyping.For(language);
        using var page = new WindowedPage(pages);
        using var keyboard = XInput.Layout(sample.Layout);
        page.MoveTo(260, 50);
        // Only the click is retried; the typing below happens once, so the field must already be
        // taking text.
        page.Until(() => XInput.Click(1), () => page.Host.IsTextInputActive && page.Seen("mouseup"), "the field to take the keyboard");
        page.TakeKeyboard();
        var start = page.Count;

        LanguageTyping.Type(sample.Keys);
        page.TickUntil(() => LastValue(page) == sample.Text, "the typed text in the field");

        Assert.Equal(sample.Text, LastValue(page));
        // Each character was inserted once, and each one a key typed came with that key.
        Assert.Equal(sample.Text.Length, page.Since(start).Count(e => WindowedPage.Type(e) == "input"));
        // Composed characters are inserted without a keypress: ten characters with two composed
        // give ten inputs and eight keypresses.
        Assert.Equal(sample.Text.Length - sample.Composed, page.Since(start).Count(e => WindowedPage.Type(e) == "keypress"));
    }

    /// <summary>
    /// Null until the first input event: LastOrDefault then yields a default JsonElement, whose
    /// kind is Undefined and on which GetProperty would throw.
    /// </summary>
    private static string? LastValue(WindowedPage page) =>
        page.Events.LastOrDefault(e => WindowedPage.Type(e) == "input").ValueKind == System.Text.Json.JsonValueKind.Undefined
            ? null
            : page.Events.Last(e => WindowedPage.Type(e) == "input").GetProperty("value").GetString();
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because focus,
/// pointer and keyboard layout belong to the whole display.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowInputCollection : ICollectionFixture<InputPages>
{
    public const string Name = "Window input";
}
