/*
 * Draws a procedural animation into its own bounds, as a pure function of the time last passed to
 * Seek. Seek stores the clamped time and the played fraction and invalidates the widget; OnDraw
 * then reads both and computes each position from them. No timer runs here, so the picture changes
 * only as fast as the owner calls Seek.
 */
using Engine.UI;
using SkiaSharp;

namespace Sandbox.Ads;

/// <summary>
/// The test ad's "video": a floodlit pitch with rolling stripes and a ball on the move, and a
/// progress bar along its foot. It moves while <see cref="Progress"/> is below 1 and then holds
/// its last frame.
/// </summary>
public sealed class TestAdVideo : Widget
{
    private static readonly SKColor PitchTop = new(0x13, 0x6B, 0x40);
    private static readonly SKColor PitchBottom = new(0x0B, 0x45, 0x2A);
    private static readonly SKColor Stripe = new(0xFF, 0xFF, 0xFF, 0x12);
    private static readonly SKColor Marking = new(0xFF, 0xFF, 0xFF, 0x66);
    private static readonly SKColor Track = new(0xFF, 0xFF, 0xFF, 0x33);
    private const float StripeWidth = 48;
    private const float BarHeight = 6;

    private double elapsedMs;
    private double progress;

    public TestAdVideo() : base("testAdVideo") => ClipChildren = true;

    /// <summary>How much of the video has run, 0 to 1.</summary>
    public double Progress => progress;

    /// <summary>Moves the picture to a point in time of a video of <paramref name="durationMs"/>.</summary>
    public void Seek(double elapsed, double durationMs)
    {
        // Capping at the duration freezes stripes and ball at the end: 40000 ms into a 30000 ms
        // video still draws the frame for 30000.
        elapsedMs = Math.Min(elapsed, durationMs);
        // A zero or negative duration counts as finished, which also avoids dividing by zero.
        progress = durationMs <= 0 ? 1 : Math.Clamp(elapsed / durationMs, 0, 1);
        Invalidate();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var clip = Shapes.RoundRect(bounds, Theme.RadiusLarge);
        canvas.Save();
        canvas.ClipRoundRect(clip, antialias: true);
        Shapes.FillVerticalGradient(canvas, bounds, 0, PitchTop, PitchBottom);

        // The motion formulas below take seconds, so their factors are pixels or radians per
        // second.
        var seconds = (float)(elapsedMs / 1000);
        using (var stripe = new SKPaint { Color = Stripe, IsAntialias = true })
        {
            // The pattern repeats every 96 px, so the shift wraps there without a visible jump. At
            // 3 s it is 120 % 96 = 24. Starting one whole period left of the bounds keeps the left
            // edge covered at any such shift.
            var shift = seconds * 40 % (StripeWidth * 2);
            for (var x = bounds.Left - StripeWidth * 2 + shift; x < bounds.Right; x += StripeWidth * 2)
                canvas.DrawRect(new SKRect(x, bounds.Top, x + StripeWidth, bounds.Bottom), stripe);
        }

        using (var line = new SKPaint { Color = Marking, IsStroke = true, StrokeWidth = 2, IsAntialias = true })
        {
            canvas.DrawLine(bounds.MidX, bounds.Top, bounds.MidX, bounds.Bottom, line);
            canvas.DrawCircle(bounds.MidX, bounds.MidY, Math.Min(bounds.Width, bounds.Height) * 0.22f, line);
        }

        // Two sine waves of different rates make the ball wander instead of retracing one line.
        // Its centre stays within 32% of the width and 30% of the height from the middle.
        var ballX = bounds.MidX + bounds.Width * 0.32f * MathF.Sin(seconds * 1.3f);
        var ballY = bounds.MidY + bounds.Height * 0.3f * MathF.Sin(seconds * 2.1f + 0.6f);
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 0x48), IsAntialias = true })
            canvas.DrawOval(new SKRect(ballX - 10, ballY + 14, ballX + 10, ballY + 20), shadow);
        using (var ball = new SKPaint { Color = SKColors.White, IsAntialias = true })
            canvas.DrawCircle(ballX, ballY, 11, ball);
        using (var patch = new SKPaint { Color = PitchBottom, IsAntialias = true })
            canvas.DrawCircle(ballX, ballY, 4, patch);

        // Drawn last so that the ball passes behind it; the rounded clip still trims its ends.
        var bar = new SKRect(bounds.Left, bounds.Bottom - BarHeight, bounds.Right, bounds.Bottom);
        using (var track = new SKPaint { Color = Track })
            canvas.DrawRect(bar, track);
        using (var fill = new SKPaint { Color = Theme.Primary })
            canvas.DrawRect(new SKRect(bar.Left, bar.Top, bar.Left + bar.Width * (float)progress, bar.Bottom), fill);
        // Undoes the clip set after Save, so that it does not leak into later drawing on the same
        // canvas.
        canvas.Restore();
    }
}
