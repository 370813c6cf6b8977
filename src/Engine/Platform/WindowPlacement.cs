using SkiaSharp;

namespace Engine.Platform;

/// <summary>Where the window stood and how big it was, in the desktop's points (top-left corner, size).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>How much of the window's top edge must lie on a display for it to be put back
    /// there: enough title bar to grab and drag.</summary>
    public static readonly SKSizeI GrabbableStrip = new(96, 32);

    public SKRectI Bounds => SKRectI.Create(X, Y, Width, Height);

    /// <summary>
    /// The placement to open the window at on <paramref name="usableDisplays"/>, or null when no
    /// display shows enough of its top edge (a monitor unplugged, a smaller screen since): the
    /// window then opens where the desktop puts a new one. The size is kept within
    /// <paramref name="smallest"/> and the display that shows the window; a window larger than
    /// that display is moved back onto it.
    /// </summary>
    public WindowPlacement? RestoredOn(IReadOnlyList<SKRectI> usableDisplays, SKSizeI smallest)
    {
        ArgumentNullException.ThrowIfNull(usableDisplays);
        var strip = SKRectI.Create(X, Y, Width, Math.Min(Height, GrabbableStrip.Height));
        foreach (var display in usableDisplays)
        {
            if (display.Width <= 0 || display.Height <= 0) continue;
            var shown = SKRectI.Intersect(strip, display);
            if (shown.Width < Math.Min(GrabbableStrip.Width, Width) || shown.Height < Math.Min(GrabbableStrip.Height, Height)) continue;
            var width = Math.Clamp(Width, Math.Min(smallest.Width, display.Width), display.Width);
            var height = Math.Clamp(Height, Math.Min(smallest.Height, display.Height), display.Height);
            // Enough of the title bar stays on the display to drag the window by.
            var x = width == display.Width ? display.Left : Within(X, display.Left - width + GrabbableStrip.Width, display.Right - GrabbableStrip.Width, display.Left);
            var y = Within(Y, display.Top, display.Bottom - height, display.Top);
            return new WindowPlacement(x, y, width, height);
        }
        return null;
    }

    private static int Within(int value, int low, int high, int fallback) =>
        low <= high ? Math.Clamp(value, low, high) : fallback;
}
