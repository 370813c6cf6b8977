using SkiaSharp;

namespace Engine.Hosting;

/// <summary>The first size of the window: what was asked for, shrunk (never grown) to fit the screen.</summary>
public static class WindowSizing
{
    /// <summary>Part of the usable screen the window may take, leaving room for title bar and panels.</summary>
    public const double ScreenShare = 0.92;

    public static SKSizeI FitToScreen(SKSizeI wanted, SKSizeI usableScreen)
    {
        if (wanted.Width <= 0 || wanted.Height <= 0) throw new ArgumentOutOfRangeException(nameof(wanted), "The window needs a positive size.");
        if (usableScreen.Width <= 0 || usableScreen.Height <= 0) return wanted;
        var scale = Math.Min(1.0, Math.Min(usableScreen.Width * ScreenShare / wanted.Width, usableScreen.Height * ScreenShare / wanted.Height));
        // The epsilon keeps the limiting side from losing a point to rounding (368.0 computed as 367.99...).
        return new SKSizeI(Math.Max(1, (int)Math.Floor(wanted.Width * scale + 1e-6)), Math.Max(1, (int)Math.Floor(wanted.Height * scale + 1e-6)));
    }
}
