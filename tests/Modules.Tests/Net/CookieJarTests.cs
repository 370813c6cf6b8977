/*
 * Pins what CookieJar accepts, keeps and sends. Cookies go in as Cookie objects through Add or as
 * header text through SetCookie, and come out as the Cookie header for a request address or as
 * Cookie copies. Each test fills a jar of its own, so the tests share no state, and those about
 * expiry hand the jar a fake clock that they advance themselves. Input the jar rejects must raise
 * CookieRefusedException, whose message may not reveal the value.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Modules.Net;

namespace Modules.Tests.Net;

public sealed class CookieJarTests
{
    /// <summary>
    /// A cookie added for this address without a path gets /club, the part before the last slash.
    /// The port does not take part in matching: requests without it still get the cookie.
    /// </summary>
    private static readonly Uri Page = new("http://korvali.localhost:5180/club/team");

    /// <summary>
    /// Characters that a parser might quote, split, decode or drop. No value holds a semicolon,
    /// since that would end it in Set-Cookie text.
    /// </summary>
    public static TheoryData<string> Values => new() { "abc/def==", "tab:club", "a,b", "\"quoted\"", "x y", "Zürich", "", "100%25", "{\"k\":[1,2]}" };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_back_exactly_as_it_was_added(string value)
    {
        var jar = new CookieJar();

        jar.Add(Page, new Cookie("v", value));
        // The two ways in give two cookies at different paths: v at the default /club, s at /. The
        // longer path goes first, hence v before s in the header.
        jar.SetCookie(Page, "s=" + value + "; Path=/");

        Assert.Equal("v=" + value + "; s=" + value, jar.GetCookieHeader(Page));
        Assert.Equal(value, jar.GetCookies(Page)["v"]?.Value);
    }

    /// <summary>
    /// A match needs a real boundary: /clubhouse begins with /club and xkorvali.localhost ends with
    /// korvali.localhost, yet neither gets the cookie. In a Domain attribute the leading dot and
    /// the letter case make no difference.
    /// </summary>
    public static TheoryData<string, string, bool> Selections => new()
    {
        // Cookie added for the page (host-only, default path /club) or by Set-Cookie attributes; request URL; sent?
        { "page", "http://korvali.localhost/club", true },
        { "page", "http://korvali.localhost/club/x/y", true },
        { "page", "http://korvali.localhost/clubhouse", false },
        { "page", "http://korvali.localhost/", false },
        { "page", "http://www.korvali.localhost/club", false },
        { "page", "http://other.localhost/club", false },
        { "Domain=korvali.localhost; Path=/", "http://www.korvali.localhost/", true },
        { "Domain=.KORVALI.localhost; Path=/", "http://korvali.localhost/any", true },
        { "Domain=korvali.localhost; Path=/", "http://xkorvali.localhost/", false },
        { "Path=/; Secure", "http://korvali.localhost/", false },
        { "Path=/; Secure", "https://korvali.localhost/", true },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Cookies_go_only_to_matching_domains_and_paths(string how, string request, bool sent)
    {
        var jar = new CookieJar();
        // A Secure cookie is refused from a plain http address, so these rows must be set over
        // https; otherwise SetCookie would throw before the selection is tried.
        var origin = how.Contains("Secure", StringComparison.Ordinal) ? new Uri("https://korvali.localhost/club/team") : Page;
        if (how == "page") jar.Add(origin, new Cookie("c", "1"));
        else jar.SetCookie(origin, "c=1; " + how);

        Assert.Equal(sent ? "c=1" : "", jar.GetCookieHeader(new Uri(request)));
    }

    [Fact]
    public void A_cookie_replaces_the_one_with_the_same_name_domain_and_path_and_more_specific_paths_come_first()
    {
        var jar = new CookieJar();
        jar.Add(new Cookie("a", "root", "/", "korvali.localhost"));
        jar.Add(new Cookie("a", "deep", "/club", "korvali.localhost"));
        jar.Add(new Cookie("a", "shared", "/", ".korvali.localhost"));
        jar.Add(new Cookie("b", "1", "/", "korvali.localhost"));
        // Same name, domain and path as the first cookie, so it takes that one's place: root2 is
        // sent before shared although it was added last. The cookie for .korvali.localhost is a
        // separate one, which makes four cookies from five calls.
        jar.Add(new Cookie("a", "root2", "/", "korvali.localhost"));

        Assert.Equal("a=deep; a=root2; a=shared; b=1", jar.GetCookieHeader(new Uri("http://korvali.localhost/club/x")));
        Assert.Equal(4, jar.Count);
        // Locations carry the domain without its leading dot, so the host-only and the shared
        // cookie at / fall together under Distinct.
        Assert.Equal(["korvali.localhost /", "korvali.localhost /club"],
            jar.GetLocations().Select(l => l.Domain + " " + l.Path).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Expired_cookies_are_never_selected_and_an_expiring_answer_removes_the_cookie()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 3, 5, 12, 0, 0, TimeSpan.Zero));
        var jar = new CookieJar(clock);
        var url = new Uri("http://korvali.localhost/");
        // Max-Age wins over Expires: this cookie ends at 12:01, not at 14:00.
        jar.SetCookie(url, "short=1; Max-Age=60; Expires=Wed, 05 Mar 2031 14:00:00 GMT");
        jar.SetCookie(url, "dated=2; Expires=Wed, 05 Mar 2031 12:30:00 GMT");
        jar.SetCookie(url, "session=3");
        // Already an hour past its expiry when added, so it must not show up even in the first
        // header.
        jar.Add(url, new Cookie("gone", "4") { Expires = new DateTime(2031, 3, 5, 11, 0, 0, DateTimeKind.Utc) });

        Assert.Equal("short=1; dated=2; session=3", jar.GetCookieHeader(url));
        // The clock now stands at 12:02, past the 60 seconds of short; the next step takes it to
        // 12:32, past the 12:30 of dated. A cookie without an expiry stays.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal("dated=2; session=3", jar.GetCookieHeader(url));
        clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal("session=3", jar.GetCookieHeader(url));

        jar.SetCookie(url, "session=; Expires=Thu, 01 Jan 1970 00:00:00 GMT");
        // Zero also shows that the cookies that ran out earlier are no longer counted.
        Assert.Equal(0, jar.Count);
        jar.Add(url, new Cookie("again", "5"));
        // A Cookie marked Expired acts as a removal for the stored one with its name, domain and
        // path.
        jar.Add(url, new Cookie("again", "5") { Expired = true });
        Assert.Equal(0, jar.Count);
    }

    [Fact]
    public void Set_cookie_attributes_are_read_and_handed_out_in_the_platforms_domain_convention()
    {
        var jar = new CookieJar();

        // Attribute names are read in either letter case, spaces around name and value are
        // trimmed, and an unknown attribute is ignored. The domain comes back in lower case with a
        // leading dot, which in System.Net marks a cookie shared with subdomains.
        jar.SetCookie(new Uri("https://www.korvali.localhost/api/login"), " sid = v1 ; domain=.Korvali.localhost; PATH=/api; secure; HttpOnly; Unknown=x");
        // A path that does not start with a slash is ignored in favour of the default, /api for
        // /api/login. Without a Domain attribute the cookie stays with its host and has no leading
        // dot.
        jar.SetCookie(new Uri("https://www.korvali.localhost/api/login"), "pref=dark; Path=relative");

        var all = jar.GetAllCookies().Cast<Cookie>().ToDictionary(c => c.Name);
        Assert.Equal(("v1", ".korvali.localhost", "/api", true, true), (all["sid"].Value, all["sid"].Domain, all["sid"].Path, all["sid"].Secure, all["sid"].HttpOnly));
        Assert.Equal(("dark", "www.korvali.localhost", "/api", false), (all["pref"].Value, all["pref"].Domain, all["pref"].Path, all["pref"].Secure));
    }

    public static TheoryData<string, string> RefusedSetCookies => new()
    {
        { "no-pair-secret-1", "no name=value pair" },
        { "=secret-2", "names no valid cookie" },
        { "c=secret-3; Domain=example.org", "names a domain the address is not on" },
        { "c=secret-4; Domain=localhost", "names a top-level domain" },
        { "c=secret-5; Secure", "came over an insecure connection" },
        { "c=secret\u0001-6", "control character" },
    };

    [Theory]
    [MemberData(nameof(RefusedSetCookies))]
    public void A_refused_set_cookie_says_why_without_its_value(string header, string cause)
    {
        var jar = new CookieJar();

        var refused = Assert.Throws<CookieRefusedException>(() => jar.SetCookie(new Uri("http://korvali.localhost/"), header));

        Assert.Contains(cause, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", refused.Message, StringComparison.Ordinal);
        // A refusal must leave nothing behind in the jar.
        Assert.Equal(0, jar.Count);
    }

    /// <summary>
    /// Add without an address has no host to fall back on, so the cookie must bring its domain. A
    /// semicolon would end the value early in a header, and a line break would end the header line
    /// itself.
    /// </summary>
    public static TheoryData<Cookie, string> RefusedCookies => new()
    {
        { new Cookie("c", "secret-1"), "has no domain" },
        { new Cookie("c", "secret;2", "/", "korvali.localhost"), "control character or \";\"" },
        { new Cookie("c", "secret\n3", "/", "korvali.localhost"), "control character or \";\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedCookies))]
    public void A_refused_cookie_says_why_without_its_value(Cookie cookie, string cause)
    {
        var jar = new CookieJar();

        var refused = Assert.Throws<CookieRefusedException>(() => jar.Add(cookie));

        Assert.Contains(cause, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_page_cookie_for_another_host_is_refused()
    {
        var jar = new CookieJar();

        Assert.Throws<CookieRefusedException>(() => jar.Add(Page, new Cookie("c", "1", "/", ".example.org")));
        // A subdomain of the page's host is another host too; only the page's own host or a parent
        // domain that covers it is accepted.
        Assert.Throws<CookieRefusedException>(() => jar.Add(Page, new Cookie("c", "1", "/", "www.korvali.localhost")));
        jar.Add(Page, new Cookie("c", "1", "/", ".korvali.localhost"));

        Assert.Equal("c=1", jar.GetCookieHeader(new Uri("http://www.korvali.localhost/")));
    }

    [Fact]
    public void Cookies_handed_out_are_copies()
    {
        var jar = new CookieJar();
        jar.Add(Page, new Cookie("c", "1"));

        // Both changes go to objects the jar handed out. If they were the jar's own, the header
        // would read c=changed or be empty.
        jar.GetCookies(Page)["c"]!.Value = "changed";
        jar.GetAllCookies()[0].Expired = true;

        Assert.Equal("c=1", jar.GetCookieHeader(Page));
    }

    [Fact]
    public void Concurrent_writers_and_readers_lose_nothing()
    {
        var jar = new CookieJar();
        var url = new Uri("http://korvali.localhost/");

        // Each worker uses names of its own, so the final count does not depend on how the threads
        // interleave.
        Parallel.For(0, 8, worker =>
        {
            for (var i = 0; i < 200; i++)
            {
                jar.Add(url, new Cookie("w" + worker + "_" + i, "v"));
                _ = jar.GetCookieHeader(url);
                _ = jar.GetAllCookies();
                // On each odd i the worker expires the cookie from the step before: i = 1 removes
                // number 0, i = 199 removes number 198. That leaves the 100 odd ones per worker.
                // The path must be /, the default for this address.
                if (i % 2 == 1) jar.Expire("w" + worker + "_" + (i - 1), "korvali.localhost", "/");
            }
        });

        Assert.Equal(8 * 100, jar.Count);
    }

    // Each change is made between two requests to the same address; the second request's header
    // must show it (the jar may keep the first header for reuse).
    public static TheoryData<string, string> ChangesBetweenRequests => new()
    {
        { "set a new cookie", "team=t-1; coach=c-1" },
        { "replace a value", "team=t-2" },
        { "expire by answer", "" },
        { "expire by name", "" },
        { "the clock passes the expiry", "" },
        { "a cookie for another path", "team=t-1" },
        { "a cookie for a more specific path", "deep=d; team=t-1" },
    };

    [Theory]
    [MemberData(nameof(ChangesBetweenRequests))]
    public void A_change_between_two_requests_shows_in_the_next_header(string change, string expected)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 3, 5, 12, 0, 0, TimeSpan.Zero));
        var jar = new CookieJar(clock);
        var url = new Uri("http://korvali.localhost/club/team");
        jar.SetCookie(url, "team=t-1; Path=/; Max-Age=600");
        Assert.Equal("team=t-1", jar.GetCookieHeader(url));
        // An equal address in a new Uri object, so that a header kept from the first call may be
        // used again before the change is made.
        Assert.Equal("team=t-1", jar.GetCookieHeader(new Uri(url.AbsoluteUri)));

        switch (change)
        {
            case "set a new cookie": jar.SetCookie(url, "coach=c-1; Path=/"); break;
            case "replace a value": jar.SetCookie(url, "team=t-2; Path=/"); break;
            case "expire by answer": jar.SetCookie(url, "team=; Path=/; Max-Age=0"); break;
            case "expire by name": jar.Expire("team", "korvali.localhost", "/"); break;
            // Exactly the 600 seconds of Max-Age: at the moment of expiry the cookie already
            // counts as expired.
            case "the clock passes the expiry": clock.Advance(TimeSpan.FromSeconds(600)); break;
            case "a cookie for another path": jar.SetCookie(url, "other=o; Path=/shop"); break;
            // Added later but sent first, because /club is longer than /.
            case "a cookie for a more specific path": jar.SetCookie(url, "deep=d; Path=/club"); break;
        }

        Assert.Equal(expected, jar.GetCookieHeader(new Uri(url.AbsoluteUri)));
    }

    [Fact]
    public void The_header_for_one_address_is_not_handed_to_another()
    {
        var jar = new CookieJar();
        // This cookie is bound to scheme, path and host, and the requests below vary one of these
        // at a time: http drops it for Secure, /shop lies outside /club, and the other host gets
        // neither cookie.
        jar.SetCookie(new Uri("https://korvali.localhost/club/"), "team=t-1; Path=/club; Secure");
        jar.SetCookie(new Uri("https://korvali.localhost/"), "site=s; Path=/");

        Assert.Equal("team=t-1; site=s", jar.GetCookieHeader(new Uri("https://korvali.localhost/club/x")));
        Assert.Equal("site=s", jar.GetCookieHeader(new Uri("http://korvali.localhost/club/x")));
        Assert.Equal("site=s", jar.GetCookieHeader(new Uri("https://korvali.localhost/shop")));
        Assert.Equal("", jar.GetCookieHeader(new Uri("https://other.localhost/club/x")));
        // Asks for the first address again, to show that the answers in between did not replace
        // its header.
        Assert.Equal("team=t-1; site=s", jar.GetCookieHeader(new Uri("https://korvali.localhost/club/x")));
    }
}
