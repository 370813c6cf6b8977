/*
 * Checks how a Cookie header string splits into pairs, which request URLs a cookie applies to, and
 * what the JSON report of a cookie list contains. The first two tests are tables: each row holds
 * an input with its expected outcome, and the method only calls and compares. The third serializes
 * two cookies and reads the text back with JsonDocument. The tests share no mutable state.
 */
using System.Globalization;
using System.Text.Json;
using WebView.Cookies;

namespace WebView.Tests.Unit;

public class CookieTests
{
    /// <summary>
    /// The second row drops the empty part, the part without an equals sign and the one with an
    /// empty name. In the fifth, the later a=3 replaces the value but keeps the first position,
    /// giving a=3|b=2. Percent escapes stay undecoded.
    /// </summary>
    [Theory]
    [InlineData("a=b; c=d", "a=b|c=d")]
    [InlineData("  a = b ;c=d=e;; novalue; =x ", "a=b|c=d=e")]
    [InlineData("", "")]
    [InlineData("token=abc%3D%3D", "token=abc%3D%3D")]
    [InlineData("a=1; b=2; a=3", "a=3|b=2")]
    [InlineData(" a = two words ;b=", "a=two words|b=")]
    public void A_cookie_header_gives_its_pairs_in_order(string header, string expected)
    {
        var pairs = CookieHeader.Parse(header).Select(p => p.Key + "=" + p.Value);

        Assert.Equal(expected, string.Join("|", pairs));
    }

    /// <summary>
    /// A domain without a leading dot matches that host alone; with the dot it matches the host and
    /// its subdomains, but not notgame.example. Path /shop covers /shop/item, not /shopping. A
    /// secure cookie is refused over plain http except in the loopback row. Expires counts Unix
    /// seconds, so 1000 lies in 1970 and has passed.
    /// </summary>
    public static TheoryData<BrowserCookie, string, bool> Applicability => new()
    {
        { new BrowserCookie("a", "1", "game.example", "/"), "https://game.example/x", true },
        { new BrowserCookie("a", "1", "game.example", "/"), "https://sub.game.example/x", false },
        { new BrowserCookie("a", "1", ".game.example", "/"), "https://sub.game.example/x", true },
        { new BrowserCookie("a", "1", ".game.example", "/"), "https://game.example/", true },
        { new BrowserCookie("a", "1", ".game.example", "/"), "https://notgame.example/", false },
        { new BrowserCookie("a", "1", "game.example", "/shop"), "https://game.example/shop/item", true },
        { new BrowserCookie("a", "1", "game.example", "/shop"), "https://game.example/shopping", false },
        { new BrowserCookie("a", "1", "game.example", "/", Secure: true), "http://game.example/", false },
        { new BrowserCookie("a", "1", "127.0.0.1", "/", Secure: true), "http://127.0.0.1:5000/", true },
        { new BrowserCookie("a", "1", "game.example", "/", Expires: 1000), "https://game.example/", false },
    };

    [Theory]
    [MemberData(nameof(Applicability))]
    public void A_cookie_applies_by_domain_path_secure_and_expiry(BrowserCookie cookie, string url, bool applies)
    {
        Assert.Equal(applies, cookie.AppliesTo(new Uri(url), DateTimeOffset.UtcNow));
    }

    [Fact]
    public void The_cookie_report_carries_the_five_string_keys_and_local_expiry()
    {
        // Whole seconds, because the report's format has no fraction, and a day that differs from
        // the month, so swapping the two would fail.
        var expiry = new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero);
        var json = CookieJson.Serialize(
        [
            new BrowserCookie("session", "s\"1", "game.example", "/"),
            new BrowserCookie("kept", "k", ".game.example", "/shop", expiry.ToUnixTimeSeconds()),
        ]);

        var cookies = JsonDocument.Parse(json).RootElement.EnumerateArray().ToList();
        // Compares names as a sequence, so their order is checked too.
        Assert.Equal(["Name", "Value", "Path", "Domain", "Expires"], cookies[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("s\"1", cookies[0].GetProperty("Value").GetString());
        Assert.Equal("", cookies[0].GetProperty("Expires").GetString());
        Assert.Equal(".game.example", cookies[1].GetProperty("Domain").GetString());
        // The parsed time carries no zone; DateTime equality compares ticks only, so it can be set
        // against the local form of the UTC instant.
        var expires = DateTime.ParseExact(cookies[1].GetProperty("Expires").GetString()!, "dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.Equal(expiry.LocalDateTime, expires);
    }
}
