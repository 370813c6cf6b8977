/*
 * Splits text into lines greedily by measured width, for ToastPainter to size and draw.
 */
using SkiaSharp;

namespace WebView.Surface;

internal static class TextWrap
{
    /// <summary>Breaks text at spaces (and given line breaks) so no line is wider than <paramref name="maxWidth"/>.</summary>
    public static List<string> Lines(string text, SKFont font, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A line's first word is accepted unmeasured, so a word wider than maxWidth stays
                // whole on its own line.
                if (line.Length > 0 && font.MeasureText(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            // Runs even for an empty paragraph, so the result holds at least one line.
            lines.Add(line);
        }
        return lines;
    }
}
