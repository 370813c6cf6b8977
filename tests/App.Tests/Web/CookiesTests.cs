/*
 * Covers the static Cookies helper: escaping text by a table of character pairs, listing a jar
 * across its domains, and swapping the shared jar on reset. The first two work on values local to
 * the test, while the reset test replaces static state and subscribes to a static event.
 */
using System.Net;
using App.Web;
using Modules.Net;

namespace App.Tests.Web;

public sealed class CookiesTests
{
    /// <summary>
    /// In the first case "=" becomes %3D and ";" becomes %3B. Escaping "%" after them would turn
    /// %3D into %253D.
    /// </summary>
    [Theory]
    [InlineData("a=b;c", "a%3Db%3Bc")]
    [InlineData("plain-text_123", "plain-text_123")]
    [InlineData("100%", "100%")]
    [InlineData("{\"k\": [1,2]}", "%7B%22k%22%3A%20%5B1%2C2%5D%7D")]
    [InlineData("a\tb(c)<d>@e:f\\g/h?i", "a%09b%28c%29%3Cd%3E%40e%3Af%5Cg%2Fh%3Fi")]
    public void Table_characters_are_escaped_in_table_order_and_percent_is_left_alone(string text, string escaped)
    {
        Assert.Equal(escaped, Cookies.EscapeCharacters(text));
        Assert.Equal(19, Cookies.escapePairs.Count);
    }

    [Fact]
    public void Listing_the_jar_gives_every_live_cookie_once()
    {
        var jar = new CookieJar();
        Assert.Empty(Cookies.GetAllCookies(jar));

        // The live cookies differ in domain, path and Secure flag, so a lookup for a single
        // address would not return all three. The fourth has already expired and must be left out.
        jar.Add(new Cookie("session", "s1", "/", ".korvali.localhost"));
        jar.Add(new Cookie("deep", "d1", "/game/level", "korvali.localhost"));
        jar.Add(new Cookie("other", "o1", "/", "example.org") { Secure = true });
        jar.Add(new Cookie("gone", "g1", "/", "example.org") { Expires = DateTime.UtcNow.AddDays(-1) });

        var all = Cookies.GetAllCookies(jar).Cast<Cookie>().Select(c => c.Name).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(["deep", "other", "session"], all);
    }

    [Fact]
    public void A_reset_swaps_in_an_empty_jar_and_tells_the_listeners()
    {
        // A jar of its own: earlier tests may have left cookies in the shared one.
        var old = new CookieJar();
        Cookies.cookies = old;
        old.Add(new Cookie("session", "s1", "/", "korvali.localhost"));
        var cleared = 0;
        void OnCleared() => cleared++;
        Cookies.cookiesCleared += OnCleared;
        try
        {
            Cookies.ResetCookies();
        }
        finally
        {
            // The event is static, so a handler left behind would keep counting resets made by
            // other tests.
            Cookies.cookiesCleared -= OnCleared;
        }

        Assert.Equal(1, cleared);
        Assert.NotSame(old, Cookies.cookies);
        Assert.Empty(Cookies.GetAllCookies(Cookies.cookies));
        // The old jar still holds its cookie: a reset replaces the jar and does not empty it.
        Assert.Single(Cookies.GetAllCookies(old));
    }
}
