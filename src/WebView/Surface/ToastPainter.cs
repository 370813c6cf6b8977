using Engine.Text;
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
        var alpha = age < ShowMs ? 1f : (float)Math.Clamp(1 - (age - ShowMs) / FadeMs, 0, 1);

        // The engine's text layout draws with the shipped font and falls back per character to a
        // system font that has the glyph, so a toast in any script shows its words.
        var maxWidth = Math.Max(40, bounds.Width - 96);
        using var layout = TextLayout.Create(text, new TextStyle(20, SKColors.White, FontWeight.SemiBold),
            new TextLayoutOptions { MaxWidth = maxWidth, Align = TextAlign.Center });
        var width = layout.Width + 40;
        var height = layout.Height + 24;
        var rect = SKRect.Create(bounds.MidX - width / 2, bounds.Bottom - 96 - height, width, height);

        using var back = new SKPaint { Color = Back.WithAlpha((byte)(Back.Alpha * alpha)), IsAntialias = true };
        var radius = Math.Min(24, height / 2);
        canvas.DrawRoundRect(rect, radius, radius, back);
        // Centred lines sit in the middle of the layout's full width.
        layout.Draw(canvas, rect.MidX - maxWidth / 2, rect.Top + 12, color: SKColors.White.WithAlpha((byte)(255 * alpha)));
    }
}
