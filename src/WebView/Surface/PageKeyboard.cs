using Engine.Input;

namespace WebView.Surface;

/// <summary>
/// The keyboard as the page sees it. The desktop reports a typing key twice, as the key and then
/// as the text it typed (which depends on the layout, dead keys and the input method); the page
/// must see one keydown that carries the text, as a browser makes it, or the character is typed
/// twice or not at all. So a key going down waits for the text that may follow it in the same
/// batch of input, and goes out with it, or on its own (typing nothing) when something else
/// comes first. Text with no key before it (an input method's result, a paste by the desktop) is
/// inserted. Every key the page saw going down also goes up, when it is released or when the page
/// loses the keyboard.
/// </summary>
internal sealed class PageKeyboard(IWebViewSurface surface)
{
    private readonly Dictionary<Key, WebKeyEvent> down = [];
    private KeyDownEvent? waiting;
    private bool composing;

    public void KeyDown(KeyDownEvent e)
    {
        EndOfInput();
        waiting = e;
    }

    public void KeyUp(KeyUpEvent e)
    {
        EndOfInput();
        if (!down.Remove(e.Place, out var pressed)) return;
        surface.SendKey(pressed with { Type = WebKeyEventType.Up, Text = null, Repeat = false, Modifiers = KeyMap.Modifiers(e.Modifiers) });
    }

    public void Text(string text)
    {
        if (waiting is { } key && !composing)
        {
            waiting = null;
            if (Send(key, text)) return;
        }
        EndOfInput();
        composing = false;
        surface.SendText(text);
    }

    public void Composition(string text, int cursor)
    {
        EndOfInput();
        // The desktop also reports an empty composition when text input starts.
        if (text.Length == 0 && !composing) return;
        composing = text.Length > 0;
        surface.SendComposition(new WebComposition(text, cursor));
    }

    /// <summary>No text follows the waiting key: it goes out as typing nothing (or what it implies).</summary>
    public void EndOfInput()
    {
        if (waiting is not { } key) return;
        waiting = null;
        Send(key, KeyMap.ImpliedText(key.Key, key.Modifiers));
    }

    /// <summary>The page loses the keyboard: every key it holds goes up, a composition ends.</summary>
    public void ReleaseAll()
    {
        waiting = null;
        foreach (var pressed in down.Values.ToList())
            surface.SendKey(pressed with { Type = WebKeyEventType.Up, Text = null, Repeat = false });
        down.Clear();
        if (!composing) return;
        composing = false;
        surface.SendComposition(new WebComposition("", 0));
    }

    private bool Send(KeyDownEvent e, string? text)
    {
        var key = KeyMap.ToWebKey(WebKeyEventType.Down, e.Key, e.Place, e.Modifiers, e.Character, text, e.Repeat);
        if (key is null) return false;
        down[e.Place] = key;
        surface.SendKey(key);
        return true;
    }
}
