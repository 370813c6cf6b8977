using SkiaSharp;

namespace Engine.Input;

public enum PointerButton
{
    Left,
    Middle,
    Right,
    Back,
    Forward,
}

/// <summary>One input event, positions in logical canvas units. Hosts queue them as they arrive;
/// the frame consumes every one in order, so a press and a release inside one frame still click.</summary>
public abstract record InputEvent;

public sealed record PointerMoveEvent(SKPoint Position) : InputEvent;

public sealed record PointerDownEvent(SKPoint Position, PointerButton Button = PointerButton.Left) : InputEvent;

public sealed record PointerUpEvent(SKPoint Position, PointerButton Button = PointerButton.Left) : InputEvent;

public sealed record WheelEvent(SKPoint Position, float DeltaX, float DeltaY) : InputEvent;

/// <summary>The pointer left the window.</summary>
public sealed record PointerLeaveEvent : InputEvent;

public sealed record KeyDownEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None, bool Repeat = false) : InputEvent;

public sealed record KeyUpEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None) : InputEvent;

/// <summary>Committed text (typed characters or an IME's final text).</summary>
public sealed record TextInputEvent(string Text) : InputEvent;

/// <summary>An IME's composition in progress.</summary>
public sealed record TextEditingEvent(string Composition, int Cursor) : InputEvent;
