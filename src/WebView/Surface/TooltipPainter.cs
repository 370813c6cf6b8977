/*
 * Wraps and measures a title, picks a rectangle for it near the pointer, then paints shadow, fill,
 * border and text in that order, each over the last. Draw gets the position from Place, which only
 * does arithmetic, and returns the rectangle it painted so the caller can keep it. Nothing is
 * stored between calls.
 */
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace WebView.Surface;

/// <summary>A page element's title as a small native tooltip below and right of the pointer,
/// turned to the other side where the view's edge leaves no room.</summary>
internal static class TooltipPainter
{
    private const float FontSize = 15;
    private const float MaxWidth = 300;
    private const float PadX = 9;
    private const float PadY = 6;
    private static readonly SKPoint Offset = new(12, 22);

    public static SKRect Place(SKRect bounds, SKPoint pointer, SKSize size)
    {
        var left = pointer.X + Offset.X;
        var top = pointer.Y + Offset.Y;
        // With a right edge of 800, a pointer at 700 and a width of 100, left starts at 712; 812
        // passes 796, so it flips to 588.
        if (left + size.Width > bounds.Right - 4) left = pointer.X - Offset.X - size.Width;
        if (top + size.Height > bounds.Bottom - 4) top = pointer.Y - 8 - size.Height;
        // The inner Max keeps the upper limit from falling below the lower one, where Math.Clamp
        // throws; a tooltip too wide for the view starts at the left margin.
        left = Math.Clamp(left, bounds.Left + 4, Math.Max(bounds.Left + 4, bounds.Right - 4 - size.Width));
        top = Math.Clamp(top, bounds.Top + 4, Math.Max(bounds.Top + 4, bounds.Bottom - 4 - size.Height));
        return SKRect.Create(left, top, size.Width, size.Height);
    }

    public static SKRect Draw(SKCanvas canvas, SKRect bounds, SKPoint pointer, string title)
    {
        using var font = new SKFont(Fonts.Regular, FontSize) { Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };
        // Leaves room for Place's 4-unit margins and the padding: a 200-wide view wraps at 174.
        var lines = TextWrap.Lines(title, font, Math.Min(MaxWidth, bounds.Width - 8 - 2 * PadX));
        var lineHeight = font.Spacing;
        var width = lines.Max(l => font.MeasureText(l)) + 2 * PadX;
        var height = lineHeight * lines.Count + 2 * PadY;
        var rect = Place(bounds, pointer, new SKSize(MathF.Ceiling(width), MathF.Ceiling(height)));

        using var shadow = new SKPaint { Color = Theme.Shadow, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        var shadowRect = rect;
        shadowRect.Offset(0, 2);
        canvas.DrawRoundRect(shadowRect, 6, 6, shadow);
        using var back = new SKPaint { Color = Theme.SurfaceRaised, IsAntialias = true };
        canvas.DrawRoundRect(rect, 6, 6, back);
        using var border = new SKPaint { Color = Theme.BorderStrong, IsAntialias = true, IsStroke = true, StrokeWidth = 1 };
        var edge = rect;
        // Half the stroke's width inwards, so the border stays inside the filled rectangle.
        edge.Inflate(-0.5f, -0.5f);
        canvas.DrawRoundRect(edge, 6, 6, border);
        using var ink = new SKPaint { Color = Theme.TextPrimary, IsAntialias = true };
        // Text is drawn from its baseline, and Skia's ascent is negative, so subtracting it moves
        // down.
        var y = rect.Top + PadY - font.Metrics.Ascent;
        foreach (var line in lines)
        {
            canvas.DrawText(line, rect.Left + PadX, y, SKTextAlign.Left, font, ink);
            y += lineHeight;
        }
        return rect;
    }
}
