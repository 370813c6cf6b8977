/*
 * Checks that JsonCookie.GetCookie copies the text fields and parses Expires strictly as day first
 * with two-digit parts, so 05/03/2031 is 5 March.
 */
using App.Screens;

namespace App.Tests.Game;

public class JsonCookieTests
{
    [Theory]
    [InlineData("05/03/2031 07:08:09", true)]
    [InlineData("5/3/2031 7:08:09", false)]
    [InlineData("2031-03-05T07:08:09", false)]
    [InlineData("31/02/2031 07:08:09", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Expires_counts_only_in_the_exact_format_and_as_local_time(string? expires, bool hasExpiry)
    {
        var json = new GameScreen.JsonCookie { Name = "n", Value = "v", Path = "/p", Domain = "korvali.localhost", Expires = expires };

        var cookie = json.GetCookie();

        Assert.Equal(("n", "v", "/p", "korvali.localhost"), (cookie.Name, cookie.Value, cookie.Path, cookie.Domain));
        // DateTime.MinValue is how a Cookie says it has no expiry, so unreadable text, empty text
        // and null give a session cookie instead of an exception.
        if (hasExpiry) Assert.Equal(new DateTime(2031, 3, 5, 7, 8, 9), cookie.Expires);
        else Assert.Equal(DateTime.MinValue, cookie.Expires);
    }
}
