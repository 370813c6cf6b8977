/*
 * Paints a fixed card with a heading, three field boxes and a button, and never invalidates
 * itself, so it adds no frame requests of its own to a measurement.
 */
using Engine.UI;
using SkiaSharp;

namespace Bench;

/// <summary>A screen like a login form that changes only when touched: cards, fields, a button, text.</summary>
internal sealed class StillScreen : Widget
{
    private static readonly SKColor Card = new(0x1B, 0x26, 0x44);
    private static readonly SKColor Field = new(0x26, 0x34, 0x5A);
    private static readonly SKColor Accent = new(0x2F, 0xB3, 0x80);

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var card = new SKPaint { Color = Card, IsAntialias = true };
        using var field = new SKPaint { Color = Field, IsAntialias = true };
        using var accent = new SKPaint { Color = Accent, IsAntialias = true };
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 22);

        // Positions are absolute and ignore the bounds.
        canvas.DrawRoundRect(new SKRect(30, 180, 510, 780), 24, 24, card);
        canvas.DrawText("Welcome back", 60, 250, SKTextAlign.Left, font, text);
        // The boxes start at 300, 400 and 500 and are 60 high, so the last ends at 560, clear of
        // the button at 640.
        for (var i = 0; i < 3; i++)
            canvas.DrawRoundRect(new SKRect(60, 300 + i * 100, 480, 360 + i * 100), 14, 14, field);
        // A radius of 35 is half the height of 70, which makes the ends half circles.
        canvas.DrawRoundRect(new SKRect(60, 640, 480, 710), 35, 35, accent);
        canvas.DrawText("Log in", 270, 684, SKTextAlign.Center, font, text);
    }
}
