using Engine.UI;
using SkiaSharp;

namespace App.Dialogs;

/// <summary>
/// The loading bar's spinner graphic: twelve rounded spokes fading from the leading one, 30° apart,
/// so a turn in whole steps of 30° reads as a ticking wheel and a smooth turn as a spinning one.
/// It only draws; whoever owns it turns it through <see cref="Rotation"/>.
/// </summary>
public sealed class SpinnerWheel : Widget
{
    public const int SpokeCount = 12;

    private float rotation;
    private SKColor color = Theme.Primary;

    public SpinnerWheel(string? name = null) : base(name ?? "bar")
    {
    }

    /// <summary>Degrees, clockwise, about the centre.</summary>
    public float Rotation { get => rotation; set => SetAndInvalidate(ref rotation, value); }

    public SKColor Color { get => color; set => SetAndInvalidate(ref color, value); }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var radius = Math.Min(bounds.Width, bounds.Height) / 2;
        if (radius <= 0) return;
        var width = Math.Max(2, radius * 0.2f);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
        canvas.Save();
        canvas.Translate(bounds.MidX, bounds.MidY);
        canvas.RotateDegrees(rotation);
        for (var i = 0; i < SpokeCount; i++)
        {
            // Spoke 0 points up and is the brightest; the others trail behind it anticlockwise.
            var alpha = 1f - i / (float)SpokeCount * 0.85f;
            paint.Color = Shapes.WithOpacity(color, alpha);
            canvas.Save();
            canvas.RotateDegrees(-i * 360f / SpokeCount);
            canvas.DrawLine(0, -radius + width / 2, 0, -radius * 0.5f, paint);
            canvas.Restore();
        }
        canvas.Restore();
    }
}
