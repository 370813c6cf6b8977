/*
 * Parses each icon's SVG path data once, when the class is initialised, and keeps the resulting
 * path for all callers to share, so a caller must not dispose or alter one. Drawing maps the
 * 24-unit grid onto the target box through the canvas transform and leaves the path itself
 * unchanged.
 */
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Line icons drawn on a 24×24 grid with round strokes, so they scale crisply and take any
/// colour (show-password eye, mail, close, back, ...).
/// </summary>
public static class Icons
{
    /// <summary>
    /// The pupil is two half arcs because an SVG arc whose start and end coincide draws nothing.
    /// </summary>
    public static SKPath Eye { get; } = Parse(
        "M2 12 C5 6.5 8.5 4.5 12 4.5 C15.5 4.5 19 6.5 22 12 C19 17.5 15.5 19.5 12 19.5 C8.5 19.5 5 17.5 2 12 Z " +
        "M15.5 12 A3.5 3.5 0 1 1 8.5 12 A3.5 3.5 0 1 1 15.5 12 Z");

    public static SKPath EyeOff { get; } = Parse(
        "M2 12 C5 6.5 8.5 4.5 12 4.5 C15.5 4.5 19 6.5 22 12 C19 17.5 15.5 19.5 12 19.5 C8.5 19.5 5 17.5 2 12 Z " +
        "M15.5 12 A3.5 3.5 0 1 1 8.5 12 A3.5 3.5 0 1 1 15.5 12 Z M4 3 L20 21");

    public static SKPath Mail { get; } = Parse(
        "M5 5 H19 A2 2 0 0 1 21 7 V17 A2 2 0 0 1 19 19 H5 A2 2 0 0 1 3 17 V7 A2 2 0 0 1 5 5 Z M3.5 7 L12 13 L20.5 7");

    public static SKPath Check { get; } = Parse("M5 12.5 L10 17.5 L19 7");

    public static SKPath Close { get; } = Parse("M6 6 L18 18 M18 6 L6 18");

    public static SKPath ChevronRight { get; } = Parse("M9 5 L16 12 L9 19");

    public static SKPath ChevronLeft { get; } = Parse("M15 5 L8 12 L15 19");

    public static SKPath ArrowLeft { get; } = Parse("M20 12 H5 M11 5 L4 12 L11 19");

    public static SKPath User { get; } = Parse(
        "M16 8 A4 4 0 1 1 8 8 A4 4 0 1 1 16 8 Z M4 21 C4 16.5 7.5 14 12 14 C16.5 14 20 16.5 20 21");

    public static SKPath Lock { get; } = Parse(
        "M6 11 H18 A1.5 1.5 0 0 1 19.5 12.5 V19.5 A1.5 1.5 0 0 1 18 21 H6 A1.5 1.5 0 0 1 4.5 19.5 V12.5 A1.5 1.5 0 0 1 6 11 Z " +
        "M8 11 V7.5 A4 4 0 0 1 16 7.5 V11");

    public static SKPath Plus { get; } = Parse("M12 5 V19 M5 12 H19");

    /// <summary>
    /// The last segment is only 0.1 long; the round caps turn it into the dot.
    /// </summary>
    public static SKPath Info { get; } = Parse("M21 12 A9 9 0 1 1 3 12 A9 9 0 1 1 21 12 Z M12 11 V17 M12 7.5 V7.6");

    /// <summary>Strokes an icon into <paramref name="box"/> (any size; the grid is scaled to fit).</summary>
    public static void Draw(SKCanvas canvas, SKPath icon, SKRect box, SKColor color, float strokeWidth = 2f)
    {
        // The shorter side decides: a 48×36 box gives 1.5, so the icon covers 36×36 with 6 units
        // free left and right.
        var scale = Math.Min(box.Width, box.Height) / 24f;
        canvas.Save();
        // Must precede the scale, as the offset is in box units; it puts grid point (12, 12) on
        // the box centre.
        canvas.Translate(box.MidX - 12 * scale, box.MidY - 12 * scale);
        canvas.Scale(scale);
        // The canvas scale applies to the stroke too, so a width of 2 at scale 1.5 comes out 3
        // wide.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = color,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = strokeWidth,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.DrawPath(icon, paint);
        canvas.Restore();
    }

    /// <summary>
    /// Path data that does not parse yields an empty path, which draws nothing, instead of null.
    /// </summary>
    private static SKPath Parse(string svg) => SKPath.ParseSvgPathData(svg) ?? new SKPath();
}
