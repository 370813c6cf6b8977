using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Lays out a button's caption so it shows whole: on one line at its size if it fits, else one
/// line a little smaller (never below <see cref="Theme.FontMinimum"/>), else two lines; only a
/// caption too long even for that is cut short with "…".
/// </summary>
public static class CaptionLayout
{
    private const float Step = 0.5f;
    private const float TwoLineSpacing = 1.1f;

    public static TextLayout Fit(string text, TextStyle style, float width, float height)
    {
        var smallest = Math.Min(style.Size, Theme.FontMinimum);
        // Shrinking a line by up to a sixth still reads as the same button; more looks like a mistake.
        var oneLineFloor = Math.Max(smallest, style.Size * 5 / 6);
        for (var size = style.Size; size >= oneLineFloor - 0.01f; size -= Step)
        {
            var line = TextLayout.Create(text, style with { Size = size },
                new TextLayoutOptions { MaxWidth = width, Wrap = false, Ellipsis = true, MaxLines = 1 });
            if (!line.IsTruncated) return line;
            line.Dispose();
        }
        for (var size = style.Size; ; size -= Step)
        {
            var last = size - Step < smallest - 0.01f;
            var lines = TextLayout.Create(text, style with { Size = size },
                new TextLayoutOptions { MaxWidth = width, Wrap = true, Ellipsis = true, MaxLines = 2, LineSpacing = TwoLineSpacing, Align = TextAlign.Center });
            if (last || (!lines.IsTruncated && lines.Height <= height && TextFit.BrokenWord(lines.Text, lines) is null)) return lines;
            lines.Dispose();
        }
    }

    /// <summary>Why <paramref name="laid"/> does not show its caption whole in <paramref name="height"/>, or null.</summary>
    public static string? Overflow(TextLayout laid, float height)
    {
        if (laid.IsTruncated) return "cut short to \"" + string.Join(" ", laid.Lines.Select(l => l.Text)) + "\"";
        if (laid.Height > height + 0.5f) return $"needs {laid.Height:0.#} units of height, has {height:0.#}";
        return TextFit.BrokenWord(laid.Text, laid) is { } word ? "breaks the word \"" + word + "\" across lines" : null;
    }
}
