/*
 * Draws two sign-in logos as vector shapes on a 24-unit grid. Both public methods fit the grid to
 * the shorter side of the box and centre it, between Save and Restore so that the caller's
 * transform and clip come back unchanged. One fills a parsed outline over a white disc, the other
 * strokes four arcs and adds a bar.
 */
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>The Facebook and Google marks for the sign-in buttons, drawn on a 24×24 grid.</summary>
public static class BrandMarks
{
    private static readonly SKPath FacebookF = SKPath.ParseSvgPathData(
        "M13.4 22 V13.9 H16.1 L16.5 10.8 H13.4 V8.9 C13.4 8 13.7 7.4 15 7.4 H16.6 V4.6 C16.3 4.6 15.4 4.5 14.3 4.5 " +
        "C12 4.5 10.4 5.9 10.4 8.5 V10.8 H7.8 V13.9 H10.4 V22 Z") ?? new SKPath();

    public static void DrawFacebook(SKCanvas canvas, SKRect box)
    {
        var scale = Math.Min(box.Width, box.Height) / 24f;
        canvas.Save();
        // A 48×36 box gives scale 1.5, so the grid starts 18 left of and above the box's centre.
        // This offset is in box units and so must precede Scale.
        canvas.Translate(box.MidX - 12 * scale, box.MidY - 12 * scale);
        canvas.Scale(scale);
        using var circle = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(12, 12, 11, circle);
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(12, 12, 11);
            using var path = clip.Detach();
            canvas.ClipPath(path, antialias: true);
        }
        using var f = new SKPaint { IsAntialias = true, Color = new SKColor(0x18, 0x77, 0xF2) };
        canvas.DrawPath(FacebookF, f);
        canvas.Restore();
    }

    public static void DrawGoogle(SKCanvas canvas, SKRect box)
    {
        var scale = Math.Min(box.Width, box.Height) / 24f;
        canvas.Save();
        canvas.Translate(box.MidX - 12 * scale, box.MidY - 12 * scale);
        canvas.Scale(scale);
        var ring = SKRect.Create(4.2f, 4.2f, 15.6f, 15.6f);
        // Angles run clockwise from three o'clock. The arcs meet at 45, 135 and 210 and end at
        // 315, which leaves 25 degrees open before 340 (-20).
        Arc(canvas, ring, -20, 65, new SKColor(0x42, 0x85, 0xF4));
        Arc(canvas, ring, 45, 90, new SKColor(0x34, 0xA8, 0x53));
        Arc(canvas, ring, 135, 75, new SKColor(0xFB, 0xBC, 0x05));
        Arc(canvas, ring, 210, 105, new SKColor(0xEA, 0x43, 0x35));
        using var bar = new SKPaint { IsAntialias = true, Color = new SKColor(0x42, 0x85, 0xF4) };
        // As thick as the ring's stroke and centred on y = 12 (10.4 + 1.6).
        canvas.DrawRect(SKRect.Create(12, 10.4f, 8.6f, 3.2f), bar);
        canvas.Restore();
    }

    private static void Arc(SKCanvas canvas, SKRect ring, float start, float sweep, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = 3.2f };
        canvas.DrawArc(ring, start, sweep, false, paint);
    }
}
