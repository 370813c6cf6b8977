using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// An indeterminate progress ring: an arc that turns and breathes. It asks for a new frame on
/// every update while it can be seen, and for none once hidden, faded out or removed.
/// </summary>
public class Spinner : Widget
{
    private SKColor color = Theme.Primary;
    private SKColor trackColor = Theme.TextPrimary.WithAlpha(0x1C);
    private float thickness = 4;

    public Spinner(string? name = null) : base(name)
    {
    }

    public SKColor Color { get => color; set => SetAndInvalidate(ref color, value); }

    public SKColor TrackColor { get => trackColor; set => SetAndInvalidate(ref trackColor, value); }

    public float Thickness { get => thickness; set => SetAndInvalidate(ref thickness, value); }

    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 1.1f;

    /// <summary>True while the spinner animates (it is live and visible).</summary>
    public bool IsAnimating => IsVisible && Bounds.Width > 0 && Bounds.Height > 0;

    protected override void Update()
    {
        if (IsAnimating) Invalidate();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var size = Math.Min(bounds.Width, bounds.Height) - thickness;
        if (size <= 0) return;
        var ring = SKRect.Create(bounds.MidX - size / 2, bounds.MidY - size / 2, size, size);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = thickness, StrokeCap = SKStrokeCap.Round };
        paint.Color = trackColor;
        canvas.DrawOval(ring, paint);

        var seconds = (Host?.Clock.NowMs ?? 0) / 1000.0;
        var turn = (float)(seconds * Speed % 1.0) * 360f;
        // The arc grows and shrinks once every 1.6 s while the whole ring turns.
        var breath = (float)(0.5 - 0.5 * Math.Cos(seconds * Math.PI * 2 / 1.6));
        var sweep = 40 + 220 * breath;
        paint.Color = color;
        canvas.DrawArc(ring, turn - 90 + breath * 90, sweep, false, paint);
    }
}
