using System.Net;
using App.Game;
using Modules.Net;

namespace App.Tests.Game;

/// <summary>The cookie header the game screen gives the web view before a load.</summary>
public sealed class PageCookiesHeaderTests
{
    private const string Page = "https://korvali.example/club/squad";

    /// <summary>Cookies as (name, value, domain, path), stored in this order, and the header for <see cref="Page"/>.</summary>
    public static TheoryData<(string Name, string Value, string Domain, string Path)[], string> Cases => new()
    {
        // The domain cookie the backend renewed leads; the host-only copy the page reported back is left out.
        { [("session", "new", ".korvali.example", "/"), ("session", "old", "korvali.example", "/")], "session=new" },
        // The more specific path leads, as in any request header.
        { [("session", "root", "korvali.example", "/"), ("session", "club", "korvali.example", "/club")], "session=club" },
        // Distinct names keep their order and their values, "=" included.
        { [("a", "1", "korvali.example", "/"), ("b", "x=y", ".korvali.example", "/")], "a=1; b=x=y" },
        { [("other", "1", "elsewhere.example", "/")], "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_name_is_given_once_with_the_value_that_leads_the_jar_order((string Name, string Value, string Domain, string Path)[] stored, string expected)
    {
        var jar = new CookieJar();
        foreach (var (name, value, domain, path) in stored) jar.Add(new Cookie(name, value, path, domain));

        Assert.Equal(expected, PageCookies.HeaderFor(jar, Page));
    }

    [Fact]
    public void An_address_that_is_not_absolute_gets_no_cookies()
    {
        var jar = new CookieJar();
        jar.Add(new Cookie("session", "s", "/", "korvali.example"));

        Assert.Equal("", PageCookies.HeaderFor(jar, "/club/squad"));
    }
}
