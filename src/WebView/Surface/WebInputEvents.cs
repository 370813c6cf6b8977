namespace WebView.Surface;

public enum WebMouseEventType
{
    Moved,
    Pressed,
    Released,
    Wheel,
}

public enum WebMouseButton
{
    None,
    Left,
    Middle,
    Right,
}

/// <summary>Modifier bits as the page's input events expect them.</summary>
[Flags]
public enum WebModifiers
{
    None = 0,
    Alt = 1,
    Control = 2,
    Meta = 4,
    Shift = 8,
}

/// <summary>A mouse event in page (CSS pixel) coordinates.</summary>
public sealed record WebMouseEvent(
    WebMouseEventType Type,
    float X,
    float Y,
    WebMouseButton Button = WebMouseButton.None,
    WebModifiers Modifiers = WebModifiers.None,
    int ClickCount = 0,
    float DeltaX = 0,
    float DeltaY = 0);

/// <summary>
/// One key press: the view sends a key-down and a key-up for it. <see cref="Text"/> is set only for
/// keys whose press types a character that does not arrive as text input (Enter).
/// </summary>
public sealed record WebKeyEvent(
    string Key,
    string Code,
    int VirtualKeyCode,
    WebModifiers Modifiers = WebModifiers.None,
    string? Text = null,
    IReadOnlyList<string>? Commands = null);
