using SkiaSharp;

namespace Engine.Hosting;

/// <summary>
/// Where the logical canvas sits inside the window: one uniform scale, centred, with bars on the
/// two sides the aspect ratio leaves over. SDL reports pointer positions in window points but we
/// draw in pixels, so the points-to-pixels factor (HiDPI) is part of every mapping.
/// </summary>
public readonly record struct CanvasViewport
{
    private CanvasViewport(SKSizeI canvasSize, SKSize windowPoints, SKSizeI windowPixels, float scale, SKRect contentPixels)
    {
        CanvasSize = canvasSize;
        WindowPoints = windowPoints;
        WindowPixels = windowPixels;
        Scale = scale;
        ContentPixels = contentPixels;
    }

    public SKSizeI CanvasSize { get; }

    /// <summary>The window's size in points (the unit of pointer positions and window sizes).</summary>
    public SKSize WindowPoints { get; }

    /// <summary>The window's drawable size in pixels.</summary>
    public SKSizeI WindowPixels { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>The canvas's rectangle in window pixels; everything outside it is letterbox.</summary>
    public SKRect ContentPixels { get; }

    /// <summary>A minimised or not yet shown window: nothing to draw, nothing to hit.</summary>
    public bool IsEmpty => Scale <= 0;

    public float PixelsPerPointX => WindowPoints.Width > 0 ? WindowPixels.Width / WindowPoints.Width : 1f;

    public float PixelsPerPointY => WindowPoints.Height > 0 ? WindowPixels.Height / WindowPoints.Height : 1f;

    public static CanvasViewport Fit(SKSizeI canvasSize, SKSize windowPoints, SKSizeI windowPixels)
    {
        if (canvasSize.Width <= 0 || canvasSize.Height <= 0 || windowPixels.Width <= 0 || windowPixels.Height <= 0)
            return new CanvasViewport(canvasSize, windowPoints, windowPixels, 0, SKRect.Empty);

        var scale = Math.Min(windowPixels.Width / (float)canvasSize.Width, windowPixels.Height / (float)canvasSize.Height);
        var width = canvasSize.Width * scale;
        var height = canvasSize.Height * scale;
        // Whole-pixel offsets keep the canvas edges and 1-unit lines sharp.
        var left = MathF.Floor((windowPixels.Width - width) / 2);
        var top = MathF.Floor((windowPixels.Height - height) / 2);
        return new CanvasViewport(canvasSize, windowPoints, windowPixels, scale, new SKRect(left, top, left + width, top + height));
    }

    /// <summary>A position in window points (as SDL reports it) in canvas units; may fall outside the canvas over a bar.</summary>
    public SKPoint WindowToCanvas(SKPoint windowPoint)
    {
        if (IsEmpty) return new SKPoint(-1, -1);
        var px = windowPoint.X * PixelsPerPointX;
        var py = windowPoint.Y * PixelsPerPointY;
        return new SKPoint((px - ContentPixels.Left) / Scale, (py - ContentPixels.Top) / Scale);
    }

    /// <summary>A canvas rectangle in window points (for the input method's caret area).</summary>
    public SKRect CanvasToWindow(SKRect canvasRect)
    {
        if (IsEmpty) return SKRect.Empty;
        return new SKRect(
            (ContentPixels.Left + canvasRect.Left * Scale) / PixelsPerPointX,
            (ContentPixels.Top + canvasRect.Top * Scale) / PixelsPerPointY,
            (ContentPixels.Left + canvasRect.Right * Scale) / PixelsPerPointX,
            (ContentPixels.Top + canvasRect.Bottom * Scale) / PixelsPerPointY);
    }
}
