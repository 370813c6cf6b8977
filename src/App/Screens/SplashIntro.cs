/*
 * Draws a short animated intro as a function of time alone: no state is kept between frames, so
 * any moment can be drawn in any order. Create hands Draw to a video clip, and Draw turns the time
 * into two overlapping progress values, one for the crest and its glow, one for the two lines of
 * text. DrawCrest works from a centre, radius and opacity only, so it can also be called apart
 * from the intro.
 */
using Engine.Text;
using Engine.UI;
using Engine.Video;
using SkiaSharp;

namespace App.Screens;

/// <summary>The maker's intro, drawn in code: a crest that springs in and the name fading up under it.</summary>
public static class SplashIntro
{
    /// <summary>
    /// Both the clip's length and the divisor in Draw, so changing it stretches every phase in
    /// proportion.
    /// </summary>
    public const double LengthMs = 2400;

    public static VideoClip Create() => new DrawnVideoClip(LengthMs, Draw);

    /// <summary>Draws the intro at <paramref name="timeMs"/>; at the end it rests on the final frame.</summary>
    public static void Draw(SKCanvas canvas, SKRect bounds, double timeMs)
    {
        var t = Math.Clamp(timeMs / LengthMs, 0, 1);
        // Runs over the first 45% (0 to 1080 ms) and overshoots 1 on the way.
        var crestIn = EaseOutBack(Math.Clamp(t / 0.45, 0, 1));
        // Starts before the crest has settled: 0 at 840 ms, 1 from 1680 ms on.
        var nameIn = Math.Clamp((t - 0.35) / 0.35, 0, 1);
        var center = new SKPoint(bounds.MidX, bounds.MidY - 70);

        using (var glow = new SKPaint { IsAntialias = true })
        {
            // The overshoot lifts this alpha to about 66 at most, well inside a byte.
            glow.Shader = SKShader.CreateRadialGradient(center, 260,
                [Theme.Primary.WithAlpha((byte)(60 * crestIn)), Theme.Background.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(center, 260, glow);
        }

        DrawCrest(canvas, center, (float)(70 * crestIn), (float)crestIn);

        var alpha = (byte)(255 * nameIn);
        // The text starts 16 units low and climbs to its resting place as it fades in.
        var rise = (float)(16 * (1 - nameIn));
        using var font = new SKFont(Fonts.Bold, 46) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { IsAntialias = true, Color = Theme.TextPrimary.WithAlpha(alpha) };
        canvas.DrawText("KORVALI", bounds.MidX, center.Y + 140 + rise, SKTextAlign.Center, font, paint);
        using var small = new SKFont(Fonts.SemiBold, 15) { Subpixel = true };
        using var tagline = new SKPaint { IsAntialias = true, Color = Theme.TextSecondary.WithAlpha(alpha) };
        canvas.DrawText("FOOTBALL MANAGER", bounds.MidX, center.Y + 172 + rise, SKTextAlign.Center, small, tagline);
    }

    /// <summary>The crest at <paramref name="radius"/> around <paramref name="center"/>, at <paramref name="alpha"/> (0 to 1).</summary>
    public static void DrawCrest(SKCanvas canvas, SKPoint center, float radius, float alpha)
    {
        if (radius <= 0.5f) return;
        // The clamp matters during the overshoot: 255 * 1.1 would not fit a byte.
        var a = (byte)(255 * Math.Clamp(alpha, 0, 1));
        using var fill = new SKPaint { IsAntialias = true, Color = Theme.Primary.WithAlpha(a) };
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = radius * 0.09f, Color = Theme.OnPrimary.WithAlpha(a) };
        using var mark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = radius * 0.11f, StrokeCap = SKStrokeCap.Round, Color = Theme.OnPrimary.WithAlpha(a) };

        canvas.DrawCircle(center, radius, fill);
        canvas.DrawCircle(center, radius * 0.78f, ring);
        // A stylised K in the middle of the crest.
        var h = radius * 0.42f;
        canvas.DrawLine(center.X - h * 0.45f, center.Y - h, center.X - h * 0.45f, center.Y + h, mark);
        canvas.DrawLine(center.X - h * 0.35f, center.Y, center.X + h * 0.6f, center.Y - h, mark);
        // The lower leg starts on the upper arm, not at the stem.
        canvas.DrawLine(center.X - h * 0.1f, center.Y - h * 0.25f, center.X + h * 0.6f, center.Y + h, mark);
    }

    /// <summary>
    /// Goes from 0 to 1, peaking near 1.1 at x = 0.58, so the crest's radius swells from 0 to about
    /// 77 before settling at 70.
    /// </summary>
    private static double EaseOutBack(double x)
    {
        const double c1 = 1.70158, c3 = c1 + 1;
        return 1 + c3 * Math.Pow(x - 1, 3) + c1 * Math.Pow(x - 1, 2);
    }
}
