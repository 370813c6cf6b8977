using App.Game;

namespace App.Tests.Game;

/// <summary>The cookie text a web view reports for a page, read into pairs for the shared jar.</summary>
public sealed class PageCookiesParseTests
{
    [Theory]
    [InlineData("a=b; c=d", "a=b|c=d")]
    [InlineData("session=abc/def==; lang=fr", "session=abc/def==|lang=fr")]
    [InlineData("a=1; b=2; a=3", "a=3|b=2")]
    [InlineData("  a = b ;c=d=e;; novalue; =x ", "a=b|c=d=e")]
    [InlineData(" a = two words ;b=", "a=two words|b=")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_reported_text_gives_each_name_once_in_order_of_first_appearance(string? reported, string expected)
    {
        var pairs = PageCookies.ParseCookies(reported).Select(p => p.Key + "=" + p.Value);

        Assert.Equal(expected, string.Join("|", pairs));
    }
}
