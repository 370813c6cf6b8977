/*
 * Paints a disc, a ring and an icon from one colour fixed at construction, all scaled to the
 * shorter side of the bounds.
 */
using Engine.UI;
using SkiaSharp;

namespace App.Dialogs;

/// <summary>A round, softly tinted badge with a line icon: tells at a glance what a dialog is about.</summary>
public sealed class IconBadge : Widget
{
    private readonly SKPath icon;
    private readonly SKColor color;

    public IconBadge(SKPath icon, SKColor color, string? name = null) : base(name ?? "badge")
    {
        this.icon = icon;
        this.color = color;
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var radius = Math.Min(bounds.Width, bounds.Height) / 2;
        using var fill = new SKPaint { IsAntialias = true, Color = color.WithAlpha(0x1F) };
        canvas.DrawCircle(bounds.MidX, bounds.MidY, radius, fill);
        using var ring = new SKPaint { IsAntialias = true, Color = color.WithAlpha(0x66), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f };
        // Half the 1.5 stroke is taken off the radius, so the ring's outer edge meets the disc's
        // edge.
        canvas.DrawCircle(bounds.MidX, bounds.MidY, radius - 0.75f, ring);
        // A radius of 20 gives a 24.8 square, whose corners stay inside the disc.
        var box = SKRect.Create(bounds.MidX - radius * 0.62f, bounds.MidY - radius * 0.62f, radius * 1.24f, radius * 1.24f);
        Icons.Draw(canvas, icon, box, color, 2.2f);
    }
}
