using SkiaSharp;

namespace Engine.Hosting;

/// <summary>
/// The logical canvas for a window. A window large enough for the design canvas gets it whole,
/// scaled to fit. A smaller window is never scaled below one point per canvas unit: the smallest
/// text of the UI kit is 12 units, so it stays 12 points (readable) however small the window,
/// and the canvas shrinks to the window instead; the screens lay themselves out in what is left.
/// </summary>
public static class CanvasSizing
{
    /// <summary>The smallest text size the UI kit uses, in canvas units.</summary>
    public const float MinTextSize = UI.Theme.FontMinimum;

    /// <summary>The least window points per canvas unit.</summary>
    public const float MinPointsPerUnit = 1f;

    /// <summary>The smallest window (points) whose every screen is checked to fit its texts.</summary>
    public static readonly SKSizeI SmallestWindow = new(360, 640);

    public static SKSizeI For(SKSizeI designCanvas, SKSize windowPoints)
    {
        if (windowPoints.Width <= 0 || windowPoints.Height <= 0) return designCanvas;
        return new SKSizeI(
            Math.Min(designCanvas.Width, Math.Max(1, (int)MathF.Floor(windowPoints.Width / MinPointsPerUnit))),
            Math.Min(designCanvas.Height, Math.Max(1, (int)MathF.Floor(windowPoints.Height / MinPointsPerUnit))));
    }
}
