using Tests.Shared;
using Xunit.Abstractions;

namespace WebView.Tests.Window;

/// <summary>Every key of a US 104-key keyboard, pressed through the desktop, in a real window.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class KeyboardCoverageWindowTests(InputPages pages, ITestOutputHelper output)
{
    /// <summary>X key names of a US 104-key keyboard with the DOM code a browser gives each.</summary>
    private static readonly (string XKey, string Code)[] UsKeyboard =
    [
        .. Enumerable.Range('a', 26).Select(c => (((char)c).ToString(), "Key" + char.ToUpperInvariant((char)c))),
        .. Enumerable.Range(0, 10).Select(d => (d.ToString(System.Globalization.CultureInfo.InvariantCulture), "Digit" + d)),
        ("minus", "Minus"), ("equal", "Equal"), ("bracketleft", "BracketLeft"), ("bracketright", "BracketRight"),
        ("backslash", "Backslash"), ("semicolon", "Semicolon"), ("apostrophe", "Quote"), ("grave", "Backquote"),
        ("comma", "Comma"), ("period", "Period"), ("slash", "Slash"), ("space", "Space"),
        ("Return", "Enter"), ("Tab", "Tab"), ("BackSpace", "Backspace"), ("Escape", "Escape"),
        ("Delete", "Delete"), ("Insert", "Insert"), ("Home", "Home"), ("End", "End"), ("Prior", "PageUp"), ("Next", "PageDown"),
        ("Left", "ArrowLeft"), ("Right", "ArrowRight"), ("Up", "ArrowUp"), ("Down", "ArrowDown"),
        .. Enumerable.Range(1, 12).Select(f => ("F" + f, "F" + f)),
        ("Shift_L", "ShiftLeft"), ("Shift_R", "ShiftRight"), ("Control_L", "ControlLeft"), ("Control_R", "ControlRight"),
        ("Alt_L", "AltLeft"), ("Alt_R", "AltRight"), ("Super_L", "MetaLeft"), ("Super_R", "MetaRight"), ("Menu", "ContextMenu"),
        ("Print", "PrintScreen"), ("Scroll_Lock", "ScrollLock"), ("Pause", "Pause"),
        .. Enumerable.Range(0, 10).Select(d => ("KP_" + d, "Numpad" + d)),
        ("KP_Divide", "NumpadDivide"), ("KP_Multiply", "NumpadMultiply"), ("KP_Subtract", "NumpadSubtract"),
        ("KP_Add", "NumpadAdd"), ("KP_Enter", "NumpadEnter"), ("KP_Decimal", "NumpadDecimal"),
        // The lock keys last, each pressed twice so the lock ends as it began.
        ("Num_Lock", "NumLock"), ("Caps_Lock", "CapsLock"),
    ];

    [WindowFact]
    public void Every_key_of_the_keyboard_but_the_back_key_reaches_the_page_with_its_code()
    {
        Assert.Equal(104, UsKeyboard.Length);
        using var page = new WindowedPage(pages);
        page.ClickAt(270, 700);
        var start = page.Count;

        foreach (var (key, code) in UsKeyboard)
        {
            if (code == "Escape")
            {
                XInput.Key(key);
                page.TickFor(500);
                continue;
            }
            var before = page.Count;
            bool Reached() => page.Since(before).Any(e => WindowedPage.Type(e) == "keydown" && e.GetProperty("code").GetString() == code);
            // A lock key that went down twice (a repeated press) ends toggled; that costs nothing here.
            try { page.Until(() => XInput.Key(key), Reached, "the page to see " + code, waitMs: 1_500); }
            catch (Xunit.Sdk.XunitException) { }
        }
        XInput.Key("Num_Lock", "Caps_Lock");
        page.TickFor(500);

        var downs = page.Since(start).Where(e => WindowedPage.Type(e) == "keydown").Select(e => e.GetProperty("code").GetString()).ToHashSet();
        var reached = UsKeyboard.Where(k => downs.Contains(k.Code)).Select(k => k.Code).ToList();
        var missing = UsKeyboard.Select(k => k.Code).Except(reached).ToList();
        output.WriteLine($"Keys of a US keyboard that reach the page as keydown with their code: {reached.Count} of {UsKeyboard.Length}; not: {string.Join(", ", missing)}");
        Assert.Equal(["Escape"], missing);
        // No key did the browser's own work (F5 reloading the page).
        Assert.DoesNotContain(page.Since(start), e => WindowedPage.Type(e) == "ready");
    }
}
