/*
 * Translates an engine key and its modifiers into the event that WebViewWidget.OnKeyDown sends to
 * the page. ToWebKey looks the key up in a fixed table, and Letter builds the entries for the few
 * letters that have one. A key outside the table gives null, and the widget then sends no key
 * event. Nothing is stored between calls.
 */
using Engine.Input;

namespace WebView.Surface;

/// <summary>
/// Turns the engine's keys into page key events. Characters reach the page as text input, so a
/// letter key sends its key events without text; Escape is the device's back key and stays in the
/// shell.
/// </summary>
public static class KeyMap
{
    /// <summary>
    /// Maps flag by flag instead of casting, so the result does not depend on the engine's bit
    /// values. Control with Shift gives 2 + 8 = 10.
    /// </summary>
    public static WebModifiers Modifiers(KeyModifiers modifiers)
    {
        var result = WebModifiers.None;
        if (modifiers.HasFlag(KeyModifiers.Alt)) result |= WebModifiers.Alt;
        if (modifiers.HasFlag(KeyModifiers.Control)) result |= WebModifiers.Control;
        if (modifiers.HasFlag(KeyModifiers.Super)) result |= WebModifiers.Meta;
        if (modifiers.HasFlag(KeyModifiers.Shift)) result |= WebModifiers.Shift;
        return result;
    }

    /// <summary>The page event for a key, or null for keys the page does not get.</summary>
    public static WebKeyEvent? ToWebKey(Key key, KeyModifiers modifiers)
    {
        var mods = Modifiers(modifiers);
        var shift = modifiers.HasFlag(KeyModifiers.Shift);
        // Super counts as Control when an editing command is picked, so either one with C copies;
        // mods still reports them apart, as Meta and Control. With Control+Shift+Z the command is
        // "redo", without Shift "undo". V never carries a command, because the widget handles
        // paste itself before it asks for a key event.
        var control = modifiers.HasFlag(KeyModifiers.Control) || modifiers.HasFlag(KeyModifiers.Super);
        return key switch
        {
            Key.Enter => new WebKeyEvent("Enter", "Enter", 13, mods, Text: "\r"),
            Key.Tab => new WebKeyEvent("Tab", "Tab", 9, mods),
            Key.Backspace => new WebKeyEvent("Backspace", "Backspace", 8, mods),
            Key.Delete => new WebKeyEvent("Delete", "Delete", 46, mods),
            Key.Left => new WebKeyEvent("ArrowLeft", "ArrowLeft", 37, mods),
            Key.Right => new WebKeyEvent("ArrowRight", "ArrowRight", 39, mods),
            Key.Up => new WebKeyEvent("ArrowUp", "ArrowUp", 38, mods),
            Key.Down => new WebKeyEvent("ArrowDown", "ArrowDown", 40, mods),
            Key.Home => new WebKeyEvent("Home", "Home", 36, mods),
            Key.End => new WebKeyEvent("End", "End", 35, mods),
            Key.PageUp => new WebKeyEvent("PageUp", "PageUp", 33, mods),
            Key.PageDown => new WebKeyEvent("PageDown", "PageDown", 34, mods),
            Key.Space => new WebKeyEvent(" ", "Space", 32, mods),
            Key.A => Letter('a', shift, mods, control ? "selectAll" : null),
            Key.C => Letter('c', shift, mods, control ? "copy" : null),
            Key.X => Letter('x', shift, mods, control ? "cut" : null),
            Key.V => Letter('v', shift, mods, null),
            Key.Z => Letter('z', shift, mods, control ? (shift ? "redo" : "undo") : null),
            Key.Y => Letter('y', shift, mods, control ? "redo" : null),
            _ => null,
        };
    }

    /// <summary>
    /// The upper-case character serves three times: as the key when Shift is held, in the code,
    /// and, converted to int, as the virtual key code. For 'a' without Shift that gives "a", "KeyA"
    /// and 65.
    /// </summary>
    private static WebKeyEvent Letter(char letter, bool shift, WebModifiers mods, string? command)
    {
        var upper = char.ToUpperInvariant(letter);
        return new WebKeyEvent(
            shift ? upper.ToString() : letter.ToString(),
            "Key" + upper,
            upper,
            mods,
            Commands: command is null ? null : [command]);
    }
}
