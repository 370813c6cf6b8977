using SkiaSharp;

namespace Engine.Text;

/// <summary>Measuring and line breaking for code that lays text out itself.</summary>
public static class TextMeasure
{
    /// <summary>The advance width of one line of text (line breaks read as one long line).</summary>
    public static float Width(string text, TextStyle style)
    {
        using var layout = TextLayout.Create(text, style);
        return layout.Width;
    }

    /// <summary>The size of a block of text wrapped to <paramref name="maxWidth"/>.</summary>
    public static SKSize Measure(string text, TextStyle style, float maxWidth = float.PositiveInfinity, float lineSpacing = 1.25f)
    {
        using var layout = TextLayout.Create(text, style, new TextLayoutOptions { MaxWidth = maxWidth, LineSpacing = lineSpacing });
        return new SKSize(layout.Width, layout.Height);
    }

    /// <summary>
    /// The lines text breaks into at <paramref name="maxWidth"/>: at spaces and after hyphens, at
    /// every line break, inside a word only when the word alone is too wide. Trailing spaces are
    /// left off; a cut-off last line ends with "…" when <paramref name="ellipsis"/> is set.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, TextStyle style, float maxWidth, int maxLines = 0, bool ellipsis = false)
    {
        using var layout = TextLayout.Create(text, style, new TextLayoutOptions { MaxWidth = maxWidth, MaxLines = maxLines, Ellipsis = ellipsis });
        return layout.Lines.Select(l => l.Text).ToArray();
    }
}
