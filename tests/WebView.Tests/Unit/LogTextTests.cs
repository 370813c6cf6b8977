/*
 * Checks LogText.Cut, which makes page text fit one log line: null becomes empty, a line break
 * becomes one space, even "\r\n", and long text keeps its first MaxLength characters.
 */
namespace WebView.Tests.Unit;

public sealed class LogTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("short", "short")]
    [InlineData("two\nlines\r\nhere", "two lines here")]
    public void Short_text_stays_on_one_line(string? text, string expected)
    {
        Assert.Equal(expected, LogText.Cut(text));
    }

    [Fact]
    public void Long_page_text_is_cut_and_says_how_long_it_was()
    {
        var text = "http://korvali.localhost/?" + new string('x', 100_000);

        var cut = LogText.Cut(text);

        Assert.StartsWith(text[..LogText.MaxLength], cut, StringComparison.Ordinal);
        Assert.EndsWith($"...({text.Length} chars)", cut, StringComparison.Ordinal);
        // The ending "...(100026 chars)" takes 17 characters, well within the 40 allowed.
        Assert.True(cut.Length < LogText.MaxLength + 40);
    }
}
