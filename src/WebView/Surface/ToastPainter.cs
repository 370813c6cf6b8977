/*
 * Holds one toast and works out its visibility from the time given to each call. Show starts it,
 * Draw paints it, and WebViewWidget.Update asks IsShowing and then JustEnded to decide whether to
 * redraw. JustEnded also clears the text, so it changes state and answers true only once per
 * toast.
 */
using SkiaSharp;

namespace WebView.Surface;

/// <summary>A short message near the bottom of the view that fades out; a new one replaces the old.</summary>
internal sealed class ToastPainter
{
    public const double ShowMs = 2000;
    private const double FadeMs = 250;
    private static readonly SKColor Back = new(0x20, 0x24, 0x30, 0xE6);

    private string? text;
    private double shownAtMs;
    /// <summary>
    /// Starts true so that JustEnded reports nothing before the first Show.
    /// </summary>
    private bool ended = true;

    public string? Text => text;

    public void Show(string message, double nowMs)
    {
        text = message;
        shownAtMs = nowMs;
        ended = false;
    }

    public bool IsShowing(double nowMs) => text is not null && nowMs - shownAtMs < ShowMs + FadeMs;

    /// <summary>True once, in the first frame after the toast has gone, so that frame is redrawn without it.</summary>
    public bool JustEnded(double nowMs)
    {
        if (ended || IsShowing(nowMs)) return false;
        ended = true;
        text = null;
        return true;
    }

    public void Draw(SKCanvas canvas, SKRect bounds, double nowMs)
    {
        if (text is null || !IsShowing(nowMs)) return;
        var age = nowMs - shownAtMs;
        // Opaque for the first 2000 ms, then linear: at age 2125 alpha is 1 - 125 / 250 = 0.5.
        var alpha = age < ShowMs ? 1f : (float)Math.Clamp(1 - (age - ShowMs) / FadeMs, 0, 1);

        using var font = new SKFont(SKTypeface.Default, 20);
        var maxWidth = Math.Max(40, bounds.Width - 96);
        var lines = TextWrap.Lines(text, font, maxWidth);
        var lineHeight = font.Spacing;
        // Max throws on an empty list; TextWrap.Lines returns at least one line.
        var width = lines.Max(l => font.MeasureText(l)) + 40;
        var height = lineHeight * lines.Count + 24;
        var rect = SKRect.Create(bounds.MidX - width / 2, bounds.Bottom - 96 - height, width, height);

        using var back = new SKPaint { Color = Back.WithAlpha((byte)(Back.Alpha * alpha)), IsAntialias = true };
        canvas.DrawRoundRect(rect, height / 2 > 24 ? 24 : height / 2, height / 2 > 24 ? 24 : height / 2, back);
        using var ink = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * alpha)), IsAntialias = true };
        // Ascent is negative in Skia, so subtracting it moves the baseline down from the 12-unit
        // top padding.
        var y = rect.Top + 12 - font.Metrics.Ascent;
        foreach (var line in lines)
        {
            canvas.DrawText(line, rect.MidX, y, SKTextAlign.Center, font, ink);
            y += lineHeight;
        }
    }
}
