using SkiaSharp;

namespace Engine.Input;

/// <summary>What happened to the input during the current frame, for code that polls.</summary>
public sealed class FrameInput
{
    private readonly HashSet<Key> releasedThisFrame = [];
    private readonly HashSet<Key> pressedThisFrame = [];
    private readonly HashSet<Key> held = [];

    public SKPoint PointerPosition { get; private set; } = new(-1, -1);

    public bool PointerInside { get; private set; }

    /// <summary>The back key (Escape, or the mouse's back button) was released this frame.</summary>
    public bool BackReleased => releasedThisFrame.Contains(Key.Escape) || releasedThisFrame.Contains(Key.BrowserBack);

    public bool WasReleased(Key key) => releasedThisFrame.Contains(key);

    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    public bool IsHeld(Key key) => held.Contains(key);

    internal void BeginFrame()
    {
        releasedThisFrame.Clear();
        pressedThisFrame.Clear();
    }

    internal void Apply(InputEvent e)
    {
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
            case KeyDownEvent k:
                held.Add(k.Key);
                pressedThisFrame.Add(k.Key);
                break;
            case KeyUpEvent k:
                held.Remove(k.Key);
                releasedThisFrame.Add(k.Key);
                break;
        }
    }
}
