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

/// <summary>The mouse buttons held, as the page's <c>buttons</c> bit mask counts them.</summary>
[Flags]
public enum WebMouseButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>A mouse event in page (CSS pixel) coordinates. <see cref="Buttons"/> are the buttons
/// held after the event.</summary>
public sealed record WebMouseEvent(
    WebMouseEventType Type,
    float X,
    float Y,
    WebMouseButton Button = WebMouseButton.None,
    WebModifiers Modifiers = WebModifiers.None,
    int ClickCount = 0,
    float DeltaX = 0,
    float DeltaY = 0,
    WebMouseButtons Buttons = WebMouseButtons.None);

public enum WebKeyEventType
{
    Down,
    Up,
}

/// <summary>
/// A key going down or up. <see cref="Text"/> is what a press typed (only on a key going down);
/// <see cref="Location"/> is the DOM key location (0 standard, 1 left, 2 right, 3 keypad).
/// </summary>
public sealed record WebKeyEvent(
    WebKeyEventType Type,
    string Key,
    string Code,
    int VirtualKeyCode,
    WebModifiers Modifiers = WebModifiers.None,
    string? Text = null,
    bool Repeat = false,
    int Location = 0);

/// <summary>An input method's composition in progress (an empty text ends it).</summary>
public sealed record WebComposition(string Text, int Cursor);
