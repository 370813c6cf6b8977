using SkiaSharp;

namespace Engine.Input;

/// <summary>What happened to the input during the current frame, for code that polls.</summary>
public sealed class FrameInput
{
    private readonly HashSet<Key> releasedThisFrame = [];
    private readonly HashSet<Key> pressedThisFrame = [];
    private readonly HashSet<Key> held = [];
    private bool escapeTaken;

    public SKPoint PointerPosition { get; private set; } = new(-1, -1);

    public bool PointerInside { get; private set; }

    /// <summary>The modifier keys held as of the event being handled now.</summary>
    public KeyModifiers Modifiers { get; private set; }

    /// <summary>Whether the window has the desktop's keyboard focus (true until a host says otherwise).</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>Whether the window is minimised, so nothing of it can be seen.</summary>
    public bool WindowMinimized { get; private set; }

    /// <summary>The back key (Escape, or the mouse's back button) was released this frame, and no
    /// widget used that Escape press for itself.</summary>
    public bool BackReleased =>
        (releasedThisFrame.Contains(Key.Escape) && !escapeTaken) || releasedThisFrame.Contains(Key.BrowserBack);

    /// <summary>A widget that closes itself on Escape calls this while it handles the press, so the
    /// same press does not also work as the back button of what lies beneath.</summary>
    public void TakeEscapePress() => escapeTaken = true;

    public bool WasReleased(Key key) => releasedThisFrame.Contains(key);

    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    public bool IsHeld(Key key) => held.Contains(key);

    internal void BeginFrame()
    {
        // The release that ended a taken press has been seen: the next press is a back press again.
        if (releasedThisFrame.Contains(Key.Escape)) escapeTaken = false;
        releasedThisFrame.Clear();
        pressedThisFrame.Clear();
    }

    internal void Apply(InputEvent e)
    {
        if (e is PointerEvent pointer) Modifiers = pointer.Modifiers;
        switch (e)
        {
            case PointerMoveEvent m:
                PointerPosition = m.Position;
                PointerInside = true;
                break;
            case PointerDownEvent d:
                PointerPosition = d.Position;
                PointerInside = true;
                break;
            case PointerUpEvent u:
                PointerPosition = u.Position;
                if (u.Button == PointerButton.Back) releasedThisFrame.Add(Key.BrowserBack);
                break;
            case PointerLeaveEvent:
                PointerInside = false;
                break;
            case WindowFocusEvent f:
                WindowFocused = f.Focused;
                break;
            case WindowMinimizedEvent m:
                WindowMinimized = m.Minimized;
                break;
            case KeyDownEvent k:
                Modifiers = k.Modifiers;
                if (k.Key == Key.Escape) escapeTaken = false;
                held.Add(k.Key);
                pressedThisFrame.Add(k.Key);
                break;
            case KeyUpEvent k:
                Modifiers = k.Modifiers;
                held.Remove(k.Key);
                releasedThisFrame.Add(k.Key);
                break;
        }
    }
}
