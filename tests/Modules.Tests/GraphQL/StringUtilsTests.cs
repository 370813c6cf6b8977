using Modules.GraphQL;

namespace Modules.Tests.GraphQL;

public sealed class StringUtilsTests
{
    public static TheoryData<string, string> Escapes => new()
    {
        { "\"", "\\\"" },
        { "/", "\\/" },
        { "\\", "\\\\" },
        { "\b", "\\b" },
        { "\f", "\\f" },
        { "\n", "\\n" },
        { "\r", "\\r" },
        { "\t", "\\t" },
        { "plain text é", "plain text é" },
        // One scan: the backslash that an escape writes is not escaped again.
        { "\\\"", "\\\\\\\"" },
        { "a\tb\r\nc", "a\\tb\\r\\nc" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void EscapeString_replaces_the_eight_characters(string text, string escaped) =>
        Assert.Equal(escaped, StringUtils.EscapeString(text));

    [Theory]
    [InlineData("\\\"\\/\\b\\f\\n\\r\\t", "\"/\b\f\n\r\t")]
    [InlineData("a\\\\c", "a\\c")]
    // Rows apply one after the other: an escaped backslash followed by "n" becomes a line feed.
    [InlineData("a\\\\nb", "a\nb")]
    public void UnescapeString_applies_the_table_rows_in_order(string text, string expected) =>
        Assert.Equal(expected, StringUtils.UnescapeString(text));
}
