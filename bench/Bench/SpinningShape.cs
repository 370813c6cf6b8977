/*
 * Draws a bar and eight dots turning over a fixed ring: Update derives the angle from the host's
 * clock and invalidates the widget, and OnDraw rotates the canvas by that angle.
 */
using Engine.UI;
using SkiaSharp;

namespace Bench;

/// <summary>A spinner that turns once a second: it asks for a frame every update, like any animation.</summary>
internal sealed class SpinningShape : Widget
{
    private static readonly SKColor Accent = new(0x2F, 0xB3, 0x80);
    private double angle;

    protected override void Update()
    {
        // The angle follows the clock, not a frame count, so the speed does not depend on the
        // frame rate: 1250 ms leaves 250, which is 90 degrees.
        angle = (Host!.Clock.NowMs % 1000) / 1000 * 360;
        Invalidate();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var paint = new SKPaint { Color = Accent, IsAntialias = true };
        using var ring = new SKPaint { Color = SKColors.White.WithAlpha(90), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        canvas.DrawCircle(bounds.MidX, bounds.MidY, 150, ring);
        canvas.Save();
        canvas.RotateDegrees((float)angle, bounds.MidX, bounds.MidY);
        canvas.DrawRoundRect(new SKRect(bounds.MidX - 100, bounds.MidY - 20, bounds.MidX + 100, bounds.MidY + 20), 20, 20, paint);
        for (var i = 0; i < 8; i++)
        {
            // Rotations add up, so eight steps of 45 degrees spread the dots evenly along the
            // ring.
            canvas.RotateDegrees(45, bounds.MidX, bounds.MidY);
            canvas.DrawCircle(bounds.MidX + 150, bounds.MidY, 12, paint);
        }
        canvas.Restore();
    }
}
