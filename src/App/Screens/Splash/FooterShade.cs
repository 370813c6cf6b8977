using Engine.UI;
using SkiaSharp;

namespace App.Screens.Splash;

/// <summary>The strip that holds buttons at the bottom of a scrolling view: text scrolling under it
/// fades out over <see cref="FadeHeight"/> at its top, and it takes the presses that land on it.</summary>
public sealed class FooterShade : Widget
{
    public FooterShade(string? name = null) : base(name)
    {
        BlocksInput = true;
    }

    public float FadeHeight { get; set; } = Theme.SpaceXL;

    public SKColor Color { get; set; } = Theme.BackgroundDeep;

    public override bool HitTest(SKPoint point)
    {
        var bounds = Bounds;
        return point.Y >= bounds.Top + FadeHeight && bounds.Contains(point);
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var fade = SKRect.Create(bounds.Left, bounds.Top, bounds.Width, FadeHeight);
        Shapes.FillVerticalGradient(canvas, fade, 0, Color.WithAlpha(0), Color);
        using var paint = new SKPaint { Color = Color };
        canvas.DrawRect(new SKRect(bounds.Left, fade.Bottom - 0.5f, bounds.Right, bounds.Bottom), paint);
    }
}
