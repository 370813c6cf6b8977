using SkiaSharp;

namespace Engine.UI;

/// <summary>Drawing helpers for the kit's rounded shapes.</summary>
public static class Shapes
{
    [ThreadStatic]
    private static int roundRectsMade;

    /// <summary>How many round rectangles this thread has made (tests watch the churn).</summary>
    internal static int RoundRectsMade => roundRectsMade;

    /// <summary>The radius a rounded rectangle of <paramref name="rect"/> is drawn with: at most
    /// half its shorter side.</summary>
    public static float Radius(SKRect rect, float radius) => Math.Max(0, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2));

    /// <summary>A new rounded rectangle, the caller's to dispose. Drawing one needs none: the fill,
    /// stroke and shadow helpers draw from the rectangle and radius directly.</summary>
    public static SKRoundRect RoundRect(SKRect rect, float radius)
    {
        roundRectsMade++;
        var r = Radius(rect, radius);
        return new SKRoundRect(rect, r, r);
    }

    /// <summary>Sets a kept rounded rectangle to <paramref name="rect"/> and
    /// <paramref name="radius"/>, for a widget that clips to one every frame.</summary>
    public static void Set(SKRoundRect target, SKRect rect, float radius)
    {
        var r = Radius(rect, radius);
        target.SetRect(rect, r, r);
    }

    private static void DrawRoundRect(SKCanvas canvas, SKRect rect, float radius, SKPaint paint)
    {
        var r = Radius(rect, radius);
        canvas.DrawRoundRect(rect, r, r, paint);
    }

    public static void Fill(SKCanvas canvas, SKRect rect, float radius, SKColor color)
    {
        if (color.Alpha == 0) return;
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        DrawRoundRect(canvas, rect, radius, paint);
    }

    public static void FillVerticalGradient(SKCanvas canvas, SKRect rect, float radius, SKColor top, SKColor bottom)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom),
            [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        DrawRoundRect(canvas, rect, radius, paint);
    }

    /// <summary>A border drawn inside the rectangle, so it never grows past the widget.</summary>
    public static void Stroke(SKCanvas canvas, SKRect rect, float radius, SKColor color, float width)
    {
        if (color.Alpha == 0 || width <= 0) return;
        using var paint = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width };
        var inset = rect;
        inset.Inflate(-width / 2, -width / 2);
        DrawRoundRect(canvas, inset, radius - width / 2, paint);
    }

    /// <summary>A soft shadow under a rounded rectangle.</summary>
    public static void Shadow(SKCanvas canvas, SKRect rect, float radius, SKColor color, float blur, float offsetY)
    {
        if (color.Alpha == 0) return;
        using var filter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, blur / 2));
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = filter };
        var shadow = rect;
        shadow.Offset(0, offsetY);
        DrawRoundRect(canvas, shadow, radius, paint);
    }

    /// <summary>
    /// Scales the existing alpha, so 128 at opacity 0.5 gives 64; the clamp stops the byte cast
    /// from wrapping.
    /// </summary>
    public static SKColor WithOpacity(SKColor color, float opacity) =>
        color.WithAlpha((byte)Math.Clamp(Math.Round(color.Alpha * opacity), 0, 255));

    /// <summary>Mixes two colours; 0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Keeps each channel between its two ends, so the byte casts cannot overflow.
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
            (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
            (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }
}
