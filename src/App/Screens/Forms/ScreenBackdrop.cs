using Engine.UI;
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>The night-stadium backdrop of the login screens: the shell's navy gradient, a soft
/// floodlight glow behind the crest and the faint centre circle of a pitch near the bottom.</summary>
public sealed class ScreenBackdrop : Widget
{
    public ScreenBackdrop() : base("Background") => Stretch();

    /// <summary>Where the glow is centred, as a fraction of the height.</summary>
    public float GlowAt { get; set; } = 0.16f;

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        Shapes.FillVerticalGradient(canvas, bounds, 0, Theme.Background, Theme.BackgroundDeep);
        var center = new SKPoint(bounds.MidX, bounds.Top + bounds.Height * GlowAt);
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(center, bounds.Width * 0.62f,
                [Theme.Primary.WithAlpha(0x2A), Theme.Primary.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawRect(bounds, glow);
        }
        using var lines = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Theme.TextPrimary.WithAlpha(0x0C) };
        var pitchY = bounds.Bottom - 10;
        canvas.DrawLine(bounds.Left, pitchY, bounds.Right, pitchY, lines);
        canvas.DrawCircle(bounds.MidX, pitchY, bounds.Width * 0.2f, lines);
    }
}
