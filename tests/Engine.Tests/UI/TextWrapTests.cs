/*
 * Checks line breaking, truncation, kerning and the mapping between caret positions and points.
 * Wrap widths come from measuring a sample text with the same style, not from fixed numbers, so
 * the cases hold when the font changes. The table goes through the wrapping function, while the
 * ellipsis and caret tests build a layout object and read its lines.
 */
using Engine.Text;
using SkiaSharp;

namespace Engine.Tests.UI;

public class TextWrapTests
{
    private static readonly TextStyle Style = new(16, SKColors.White);

    /// <summary>The width of a piece of text plus a hair, so cases do not hang on the font's metrics.</summary>
    private static float Fits(string text) => TextMeasure.Width(text, Style) + 0.5f;

    // Text, the text whose width is the wrap width, the line limit, ellipsis, and the lines expected ("|" between lines).
    public static TheoryData<string, string, int, bool, string> Cases => new()
    {
        { "kick off now", "kick off now", 0, false, "kick off now" },
        { "kick off now", "kick off", 0, false, "kick off|now" },
        { "kick off now", "kick of", 0, false, "kick|off|now" },
        { "kick   off", "kick", 0, false, "kick|off" },
        { "first\nsecond", "first second third", 0, false, "first|second" },
        { "a\n\nb", "a b", 0, false, "a||b" },
        { "mmmmmmm", "mmm", 0, false, "mmm|mmm|m" },
        { "semi-final draw", "semi-final", 0, false, "semi-final|draw" },
        { "semi-final draw", "semi-fi", 0, false, "semi-|final|draw" },
        { "one two three four", "one two", 2, true, "one two|three\u2026" },
        { "one two three four", "one two", 2, false, "one two|three" },
        { "short", "short", 1, true, "short" },
        { "", "x", 0, false, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_wraps_at_spaces_hyphens_and_line_breaks(string text, string widthOf, int maxLines, bool ellipsis, string expected)
    {
        // A line limit of 0 means no limit: "kick off now" at the width of "kick of" gives three
        // lines. A blank line shows as two bars in a row, so "a\n\nb" reads "a||b".
        var lines = TextMeasure.Wrap(text, Style, Fits(widthOf), maxLines, ellipsis);

        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void An_ellipsis_line_never_grows_past_the_width()
    {
        var width = Fits("one two");
        using var layout = TextLayout.Create("one two three four five", Style, new TextLayoutOptions { MaxWidth = width, MaxLines = 1, Ellipsis = true });

        Assert.True(layout.IsTruncated);
        Assert.EndsWith(TextLayout.EllipsisText, layout.Lines[0].Text, StringComparison.Ordinal);
        // The ellipsis counts towards the line's width, so words must give way to it. The message
        // prints both numbers when the check fails.
        Assert.True(layout.Lines[0].Width <= width, $"{layout.Lines[0].Width} > {width}");
    }

    [Fact]
    public void Kerning_is_applied_by_the_shaper()
    {
        var pair = TextMeasure.Width("AV", Style);
        var apart = TextMeasure.Width("A", Style) + TextMeasure.Width("V", Style);

        // The pair must be narrower than the two letters measured apart by more than half a unit,
        // so a rounding difference cannot pass as kerning. This needs a font that kerns "AV".
        Assert.True(pair < apart - 0.5f, $"AV {pair} vs A+V {apart}");
    }

    [Fact]
    public void The_caret_walks_the_text_from_left_to_right_and_back_from_a_point()
    {
        using var layout = TextLayout.Create("line one\nline two", Style);

        var second = layout.Lines[1];
        // Line starts are indexes into the whole text, so 4 is added to the second line's start to
        // reach the caret after "line".
        var x = layout.GetCaretPosition(second.Start + 4).X;

        Assert.Equal(2, layout.Lines.Count);
        Assert.True(x > 0);
        // The point is 0.4 right of the caret and 2 below the line's top, close enough to map back
        // to the same index.
        Assert.Equal(second.Start + 4, layout.GetIndexAt(new SKPoint(x + 0.4f, second.Top + 2)));
        // A point above and left of the text gives the first index and not an error.
        Assert.Equal(0, layout.GetIndexAt(new SKPoint(-10, -10)));
    }
}
