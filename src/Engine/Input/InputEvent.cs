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

/// <summary>An event of the pointer, with the modifier keys held while it happened.</summary>
public abstract record PointerEvent : InputEvent
{
    public KeyModifiers Modifiers { get; init; }
}

public sealed record PointerMoveEvent(SKPoint Position) : PointerEvent;

public sealed record PointerDownEvent(SKPoint Position, PointerButton Button = PointerButton.Left) : PointerEvent;

public sealed record PointerUpEvent(SKPoint Position, PointerButton Button = PointerButton.Left) : PointerEvent;

public sealed record WheelEvent(SKPoint Position, float DeltaX, float DeltaY) : PointerEvent;

/// <summary>The pointer left the window.</summary>
public sealed record PointerLeaveEvent : InputEvent;

/// <summary>A key going down; <paramref name="Repeat"/> for the presses a held key repeats.</summary>
public sealed record KeyDownEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None, bool Repeat = false) : InputEvent
{
    /// <summary>The key's place on the keyboard, named as on a US layout (<see cref="Key.Other"/>
    /// when the host did not say; then it is taken to be where <see cref="Key"/> is).</summary>
    public Key Location { get; init; }

    /// <summary>The character the key stands for on the user's layout with the Shift state held
    /// (null for keys that type none), whether or not it types it now (with Control it does not).</summary>
    public string? Character { get; init; }

    public Key Place => Location == Key.Other ? Key : Location;
}

public sealed record KeyUpEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None) : InputEvent
{
    /// <inheritdoc cref="KeyDownEvent.Location"/>
    public Key Location { get; init; }

    /// <inheritdoc cref="KeyDownEvent.Character"/>
    public string? Character { get; init; }

    public Key Place => Location == Key.Other ? Key : Location;
}

/// <summary>The window gained or lost the desktop's keyboard focus.</summary>
public sealed record WindowFocusEvent(bool Focused) : InputEvent;

/// <summary>The window was minimised (or hidden) or came back.</summary>
public sealed record WindowMinimizedEvent(bool Minimized) : InputEvent;

/// <summary>Committed text (typed characters or an IME's final text).</summary>
public sealed record TextInputEvent(string Text) : InputEvent;

/// <summary>An IME's composition in progress.</summary>
public sealed record TextEditingEvent(string Composition, int Cursor) : InputEvent;
