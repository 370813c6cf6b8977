/*
 * Paints an opaque-style backdrop and a spinner whose angle comes only from the time passed in, so
 * it turns only while the caller keeps redrawing.
 */
using Engine.UI;
using SkiaSharp;

namespace WebView.Surface;

/// <summary>The view's own loading cover: the shell's background with a turning arc in the middle.</summary>
internal sealed class LoadingCoverPainter
{
    private static readonly SKColor Arc = new(0xF2, 0xB7, 0x05);
    private static readonly SKColor Track = new(0xFF, 0xFF, 0xFF, 0x30);

    public void Draw(SKCanvas canvas, SKRect bounds, double nowMs)
    {
        using var back = new SKPaint { Color = Theme.Background };
        canvas.DrawRect(bounds, back);

        const float radius = 28;
        var circle = SKRect.Create(bounds.MidX - radius, bounds.MidY - radius, radius * 2, radius * 2);
        using var track = new SKPaint { Color = Track, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        canvas.DrawOval(circle, track);
        using var arc = new SKPaint { Color = Arc, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round };
        // One turn takes a second: 1250 ms gives 450, and the remainder 90 degrees. The remainder
        // is taken in double, before the cast, so a large clock value does not make the steps
        // coarse.
        var start = (float)(nowMs / 1000.0 * 360 % 360);
        canvas.DrawArc(circle, start, 100, false, arc);
    }
}
