/*
 * Translates the engine's keyboard input into the values a web page expects in its key events.
 * Everything rests on one static table with a row per engine key, which ToWebKey consults twice:
 * once for the key's place on the keyboard and once for the key the user's layout makes of it.
 * Those two rows, the modifiers and any typed text are merged into a single WebKeyEvent, with
 * fallbacks when a row is missing. ImpliedText stands apart from the table: it yields a carriage
 * return for either Enter key unless Control, Alt or Super is held, while Shift alone does not
 * suppress it.
 */
using Engine.Input;

namespace WebView.Surface;

/// <summary>
/// The page's names for the engine's keys: the DOM <c>code</c> of the key's place, the Windows
/// virtual key code that Chromium derives <c>keyCode</c> and its editing shortcuts from, the DOM
/// location (left, right, keypad) and the DOM <c>key</c> of keys that type nothing.
/// </summary>
public static class KeyMap
{
    /// <summary>
    /// A row takes one of two shapes, and the lookups depend on it. A key that types has a null
    /// Name and both US texts; a key that types nothing has a Name and null for both texts.
    /// ToWebKey reads a null Name as "this key types", so giving a typing key a Name would stop its
    /// typed character from naming it and would change which row supplies its virtual key code.
    /// Location is 0 for an ordinary key, 1 for left, 2 for right and 3 for the keypad.
    /// </summary>
    private sealed record Entry(string Code, int VirtualKeyCode, int Location, string? Name, string? UsText, string? UsShiftedText);

    /// <summary>
    /// Virtual key codes are not unique here: Enter and NumpadEnter share 13, Equals and
    /// NumpadEquals share 187, and both Shift keys share 16. Code and Location are what tell such
    /// keys apart. The index initializer lets a repeated key silently replace the earlier row
    /// instead of throwing, so check for an existing row before adding one. An engine key without a
    /// row is allowed; ToWebKey then falls back on the other row or on the typed character.
    /// </summary>
    private static readonly Dictionary<Key, Entry> Entries = new()
    {
        [Key.A] = new("KeyA", 65, 0, null, "a", "A"),
        [Key.B] = new("KeyB", 66, 0, null, "b", "B"),
        [Key.C] = new("KeyC", 67, 0, null, "c", "C"),
        [Key.D] = new("KeyD", 68, 0, null, "d", "D"),
        [Key.E] = new("KeyE", 69, 0, null, "e", "E"),
        [Key.F] = new("KeyF", 70, 0, null, "f", "F"),
        [Key.G] = new("KeyG", 71, 0, null, "g", "G"),
        [Key.H] = new("KeyH", 72, 0, null, "h", "H"),
        [Key.I] = new("KeyI", 73, 0, null, "i", "I"),
        [Key.J] = new("KeyJ", 74, 0, null, "j", "J"),
        [Key.K] = new("KeyK", 75, 0, null, "k", "K"),
        [Key.L] = new("KeyL", 76, 0, null, "l", "L"),
        [Key.M] = new("KeyM", 77, 0, null, "m", "M"),
        [Key.N] = new("KeyN", 78, 0, null, "n", "N"),
        [Key.O] = new("KeyO", 79, 0, null, "o", "O"),
        [Key.P] = new("KeyP", 80, 0, null, "p", "P"),
        [Key.Q] = new("KeyQ", 81, 0, null, "q", "Q"),
        [Key.R] = new("KeyR", 82, 0, null, "r", "R"),
        [Key.S] = new("KeyS", 83, 0, null, "s", "S"),
        [Key.T] = new("KeyT", 84, 0, null, "t", "T"),
        [Key.U] = new("KeyU", 85, 0, null, "u", "U"),
        [Key.V] = new("KeyV", 86, 0, null, "v", "V"),
        [Key.W] = new("KeyW", 87, 0, null, "w", "W"),
        [Key.X] = new("KeyX", 88, 0, null, "x", "X"),
        [Key.Y] = new("KeyY", 89, 0, null, "y", "Y"),
        [Key.Z] = new("KeyZ", 90, 0, null, "z", "Z"),
        [Key.D0] = new("Digit0", 48, 0, null, "0", ")"),
        [Key.D1] = new("Digit1", 49, 0, null, "1", "!"),
        [Key.D2] = new("Digit2", 50, 0, null, "2", "@"),
        [Key.D3] = new("Digit3", 51, 0, null, "3", "#"),
        [Key.D4] = new("Digit4", 52, 0, null, "4", "$"),
        [Key.D5] = new("Digit5", 53, 0, null, "5", "%"),
        [Key.D6] = new("Digit6", 54, 0, null, "6", "^"),
        [Key.D7] = new("Digit7", 55, 0, null, "7", "&"),
        [Key.D8] = new("Digit8", 56, 0, null, "8", "*"),
        [Key.D9] = new("Digit9", 57, 0, null, "9", "("),
        [Key.Minus] = new("Minus", 189, 0, null, "-", "_"),
        [Key.Equals] = new("Equal", 187, 0, null, "=", "+"),
        [Key.LeftBracket] = new("BracketLeft", 219, 0, null, "[", "{"),
        [Key.RightBracket] = new("BracketRight", 221, 0, null, "]", "}"),
        [Key.Backslash] = new("Backslash", 220, 0, null, "\\", "|"),
        [Key.Semicolon] = new("Semicolon", 186, 0, null, ";", ":"),
        [Key.Apostrophe] = new("Quote", 222, 0, null, "'", "\""),
        [Key.Grave] = new("Backquote", 192, 0, null, "`", "~"),
        [Key.Comma] = new("Comma", 188, 0, null, ",", "<"),
        [Key.Period] = new("Period", 190, 0, null, ".", ">"),
        [Key.Slash] = new("Slash", 191, 0, null, "/", "?"),
        [Key.IntlBackslash] = new("IntlBackslash", 226, 0, null, "\\", "|"),
        [Key.Space] = new("Space", 32, 0, null, " ", " "),
        [Key.Numpad0] = new("Numpad0", 96, 3, null, "0", "0"),
        [Key.Numpad1] = new("Numpad1", 97, 3, null, "1", "1"),
        [Key.Numpad2] = new("Numpad2", 98, 3, null, "2", "2"),
        [Key.Numpad3] = new("Numpad3", 99, 3, null, "3", "3"),
        [Key.Numpad4] = new("Numpad4", 100, 3, null, "4", "4"),
        [Key.Numpad5] = new("Numpad5", 101, 3, null, "5", "5"),
        [Key.Numpad6] = new("Numpad6", 102, 3, null, "6", "6"),
        [Key.Numpad7] = new("Numpad7", 103, 3, null, "7", "7"),
        [Key.Numpad8] = new("Numpad8", 104, 3, null, "8", "8"),
        [Key.Numpad9] = new("Numpad9", 105, 3, null, "9", "9"),
        [Key.NumpadDivide] = new("NumpadDivide", 111, 3, null, "/", "/"),
        [Key.NumpadMultiply] = new("NumpadMultiply", 106, 3, null, "*", "*"),
        [Key.NumpadSubtract] = new("NumpadSubtract", 109, 3, null, "-", "-"),
        [Key.NumpadAdd] = new("NumpadAdd", 107, 3, null, "+", "+"),
        [Key.NumpadDecimal] = new("NumpadDecimal", 110, 3, null, ".", "."),
        [Key.NumpadEquals] = new("NumpadEqual", 187, 3, null, "=", "="),
        [Key.Escape] = new("Escape", 27, 0, "Escape", null, null),
        [Key.Enter] = new("Enter", 13, 0, "Enter", null, null),
        [Key.NumpadEnter] = new("NumpadEnter", 13, 3, "Enter", null, null),
        [Key.Tab] = new("Tab", 9, 0, "Tab", null, null),
        [Key.Backspace] = new("Backspace", 8, 0, "Backspace", null, null),
        [Key.Delete] = new("Delete", 46, 0, "Delete", null, null),
        [Key.Left] = new("ArrowLeft", 37, 0, "ArrowLeft", null, null),
        [Key.Right] = new("ArrowRight", 39, 0, "ArrowRight", null, null),
        [Key.Up] = new("ArrowUp", 38, 0, "ArrowUp", null, null),
        [Key.Down] = new("ArrowDown", 40, 0, "ArrowDown", null, null),
        [Key.Home] = new("Home", 36, 0, "Home", null, null),
        [Key.End] = new("End", 35, 0, "End", null, null),
        [Key.PageUp] = new("PageUp", 33, 0, "PageUp", null, null),
        [Key.PageDown] = new("PageDown", 34, 0, "PageDown", null, null),
        [Key.Insert] = new("Insert", 45, 0, "Insert", null, null),
        [Key.CapsLock] = new("CapsLock", 20, 0, "CapsLock", null, null),
        [Key.NumLock] = new("NumLock", 144, 0, "NumLock", null, null),
        [Key.ScrollLock] = new("ScrollLock", 145, 0, "ScrollLock", null, null),
        [Key.PrintScreen] = new("PrintScreen", 44, 0, "PrintScreen", null, null),
        [Key.Pause] = new("Pause", 19, 0, "Pause", null, null),
        [Key.ContextMenu] = new("ContextMenu", 93, 0, "ContextMenu", null, null),
        [Key.LeftShift] = new("ShiftLeft", 16, 1, "Shift", null, null),
        [Key.RightShift] = new("ShiftRight", 16, 2, "Shift", null, null),
        [Key.LeftControl] = new("ControlLeft", 17, 1, "Control", null, null),
        [Key.RightControl] = new("ControlRight", 17, 2, "Control", null, null),
        [Key.LeftAlt] = new("AltLeft", 18, 1, "Alt", null, null),
        [Key.RightAlt] = new("AltRight", 18, 2, "Alt", null, null),
        [Key.LeftSuper] = new("MetaLeft", 91, 1, "Meta", null, null),
        [Key.RightSuper] = new("MetaRight", 92, 2, "Meta", null, null),
        [Key.BrowserBack] = new("BrowserBack", 166, 0, "BrowserBack", null, null),
        [Key.BrowserForward] = new("BrowserForward", 167, 0, "BrowserForward", null, null),
        [Key.BrowserRefresh] = new("BrowserRefresh", 168, 0, "BrowserRefresh", null, null),
        [Key.BrowserHome] = new("BrowserHome", 172, 0, "BrowserHome", null, null),
        [Key.AudioVolumeMute] = new("AudioVolumeMute", 173, 0, "AudioVolumeMute", null, null),
        [Key.AudioVolumeDown] = new("AudioVolumeDown", 174, 0, "AudioVolumeDown", null, null),
        [Key.AudioVolumeUp] = new("AudioVolumeUp", 175, 0, "AudioVolumeUp", null, null),
        [Key.MediaPlayPause] = new("MediaPlayPause", 179, 0, "MediaPlayPause", null, null),
        [Key.MediaStop] = new("MediaStop", 178, 0, "MediaStop", null, null),
        [Key.MediaTrackNext] = new("MediaTrackNext", 176, 0, "MediaTrackNext", null, null),
        [Key.MediaTrackPrevious] = new("MediaTrackPrevious", 177, 0, "MediaTrackPrevious", null, null),
        [Key.F1] = new("F1", 112, 0, "F1", null, null),
        [Key.F2] = new("F2", 113, 0, "F2", null, null),
        [Key.F3] = new("F3", 114, 0, "F3", null, null),
        [Key.F4] = new("F4", 115, 0, "F4", null, null),
        [Key.F5] = new("F5", 116, 0, "F5", null, null),
        [Key.F6] = new("F6", 117, 0, "F6", null, null),
        [Key.F7] = new("F7", 118, 0, "F7", null, null),
        [Key.F8] = new("F8", 119, 0, "F8", null, null),
        [Key.F9] = new("F9", 120, 0, "F9", null, null),
        [Key.F10] = new("F10", 121, 0, "F10", null, null),
        [Key.F11] = new("F11", 122, 0, "F11", null, null),
        [Key.F12] = new("F12", 123, 0, "F12", null, null),
        [Key.F13] = new("F13", 124, 0, "F13", null, null),
        [Key.F14] = new("F14", 125, 0, "F14", null, null),
        [Key.F15] = new("F15", 126, 0, "F15", null, null),
        [Key.F16] = new("F16", 127, 0, "F16", null, null),
        [Key.F17] = new("F17", 128, 0, "F17", null, null),
        [Key.F18] = new("F18", 129, 0, "F18", null, null),
        [Key.F19] = new("F19", 130, 0, "F19", null, null),
        [Key.F20] = new("F20", 131, 0, "F20", null, null),
        [Key.F21] = new("F21", 132, 0, "F21", null, null),
        [Key.F22] = new("F22", 133, 0, "F22", null, null),
        [Key.F23] = new("F23", 134, 0, "F23", null, null),
        [Key.F24] = new("F24", 135, 0, "F24", null, null),
    };

    /// <summary>
    /// Maps flag by flag instead of casting, so the two enums need not agree on their numeric
    /// values. Control with Shift, for example, gives WebModifiers.Control | WebModifiers.Shift; no
    /// modifier gives None, and any flag other than the four tested is dropped.
    /// </summary>
    public static WebModifiers Modifiers(KeyModifiers modifiers)
    {
        var result = WebModifiers.None;
        if (modifiers.HasFlag(KeyModifiers.Alt)) result |= WebModifiers.Alt;
        if (modifiers.HasFlag(KeyModifiers.Control)) result |= WebModifiers.Control;
        // The web's name for this key is Meta, matching the "Meta" rows of the table.
        if (modifiers.HasFlag(KeyModifiers.Super)) result |= WebModifiers.Meta;
        if (modifiers.HasFlag(KeyModifiers.Shift)) result |= WebModifiers.Shift;
        return result;
    }

    /// <summary>
    /// The page's event for a key going down or up, or null for a key the page has no name for.
    /// <paramref name="text"/> is what the press typed (it then also makes the page's keypress and
    /// input); the DOM key of a key that types is its character on the user's layout.
    /// </summary>
    public static WebKeyEvent? ToWebKey(WebKeyEventType type, Key key, Key place, KeyModifiers modifiers, string? character, string? text = null, bool repeat = false)
    {
        // The place row supplies what belongs to the physical key (code and location), the key row
        // what belongs to its meaning (name and US text). A failed lookup leaves null, which the
        // next two assignments repair.
        Entries.TryGetValue(place, out var where);
        Entries.TryGetValue(key, out var what);
        where ??= what;
        // Each row stands in for the other when only one was found, so a key unknown by its
        // meaning is still described by its place, and the reverse. After this line both are set
        // or both are null.
        what ??= where;
        if (where is null || what is null)
        {
            // A key with no name of ours that still stands for a character (a letter of another alphabet).
            var named = NonEmpty(text) ?? NonEmpty(character);
            // With neither a row nor a character there is nothing to call the key, so the caller
            // gets null and must be ready to send no event.
            if (named is null) return null;
            // The empty code and virtual key 0 tell the page that the place is unknown. Text is
            // passed as it came, so a key named only by its character does not count as having
            // typed it.
            return new WebKeyEvent(type, named, "", 0, Modifiers(modifiers), text, repeat);
        }
        // Shift matters only for the last resort, the US characters: Key.D1 with no text and no
        // character becomes "!" with Shift and "1" without. The row's Name goes first, so Enter
        // stays "Enter" even when its text is a carriage return. Since each row has either a Name
        // or US texts, "Unidentified" is reached only if a row with neither is added.
        var shift = modifiers.HasFlag(KeyModifiers.Shift);
        // What the press typed names the key best (the layout, Shift, AltGr and dead keys are in it).
        var domKey = what.Name ?? NonEmpty(text) ?? NonEmpty(character) ?? (shift ? what.UsShiftedText : what.UsText) ?? "Unidentified";
        // The layout decides the virtual key of a letter, digit or punctuation key (as on Windows);
        // every other key keeps the one of its place.
        var virtualKey = what.Name is null && key != Key.Other ? what.VirtualKeyCode : where.VirtualKeyCode;
        // On a French layout, the key at place Q that types "a" arrives as place Key.Q and key
        // Key.A. The page then sees key "a", code "KeyQ" and virtual key 65, not 81, so shortcuts
        // follow the letter while code still tells the position.
        return new WebKeyEvent(type, domKey, where.Code, virtualKey, Modifiers(modifiers), text, repeat, where.Location);
    }

    /// <summary>Keys that type a character of their own with no text input behind it: Enter makes
    /// the page's keypress and line break as a browser's does.</summary>
    public static string? ImpliedText(Key key, KeyModifiers modifiers) =>
        key is Key.Enter or Key.NumpadEnter && (modifiers & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Super)) == 0 ? "\r" : null;

    /// <summary>
    /// Turns an empty string into null so that the ?? chains move on to the next candidate;
    /// otherwise an empty text would win and give the key an empty name. A single space is kept, as
    /// it is the proper name of the Space key.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
