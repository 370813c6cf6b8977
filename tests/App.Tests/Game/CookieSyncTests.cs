/*
 * Follows cookies through the fake view, the process-wide jar and the backend, and checks that
 * their values arrive unchanged and stay out of the log. Page cookies enter the jar when a
 * page-loaded or cookies-changed event is raised, go out with GameInit, and return to the view
 * when LoadURL runs, so the order of these calls matters. Tests that call the backend point
 * ServerApi at their own server with UseBackend and reset it in a finally block, because
 * GameFixture does not.
 */
using System.Text.Json;
using App.Backend;
using App.Game;
using App.Web;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Tests.Shared;

namespace App.Tests.Game;

/// <summary>Cookies between the page (an in-memory web view), the shared jar and the backend (a raw
/// loopback server). The test thread runs the frame loop, so backend calls are driven by frames.</summary>
public sealed class CookieSyncTests
{
    public static TheoryData<string> Values => new() { "abc/def==", "tab:club", "a,b", "\"quoted\"", "x y", "Zürich", "" };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_page_value_reaches_the_backend_and_a_backend_value_reaches_the_page_exactly(string value)
    {
        using var game = new GameFixture();
        // The server's answer carries the value in a Set-Cookie header, so one GameInit covers
        // both directions.
        using var backend = new RawHttpServer("Set-Cookie: fromBackend=" + value + "; Path=/");
        UseBackend(backend);
        try
        {
            var screen = game.OpenGame();
            var page = GameFixture.Urls.webURL + "/#/";
            var web = new Uri(GameFixture.Urls.webURL);
            game.View.SetCookies(page, "fromPage=" + value);
            // The second way in: a JSON report of cookies, as opposed to the name=value text that
            // a page load reads from the view.
            var report = JsonSerializer.Serialize(new[]
            {
                new { Name = "fromReport", Value = value, Path = "/", Domain = web.Host, Expires = "" },
            });
            using var capture = LogCapture.Start();

            game.View.RaisePageLoaded(page);
            game.View.RaiseCookiesChanged(report);
            game.Host.Run(ServerApi.GameInit());
            // Emptying the view first means the three values checked below can only have come back
            // from the jar.
            game.View.ClearCookies();
            screen.LoadURL(page, false, false);

            var sent = RawHttpServer.CookieHeaders(Assert.Single(backend.Requests));
            // One request with one header, page cookie first: for "a,b" it reads fromPage=a,b;
            // fromReport=a,b.
            Assert.Equal(["fromPage=" + value + "; fromReport=" + value], sent);
            var seenByPage = PageCookies.ParseCookies(game.View.GetCookies(page)).ToDictionary(p => p.Key, p => p.Value);
            Assert.Equal(value, seenByPage["fromPage"]);
            Assert.Equal(value, seenByPage["fromReport"]);
            Assert.Equal(value, seenByPage["fromBackend"]);
            // Every string contains the empty one, so the log check only makes sense for a value
            // with characters.
            if (value.Length > 0) Assert.DoesNotContain(capture.Messages, m => m.Contains(value, StringComparison.Ordinal));
        }
        finally
        {
            ServerApi.ResetForTests();
        }
    }

    [Fact]
    public void A_non_ascii_page_cookie_never_makes_a_backend_call_fail()
    {
        using var game = new GameFixture();
        using var backend = new RawHttpServer();
        UseBackend(backend);
        try
        {
            game.OpenGame();
            var page = GameFixture.Urls.webURL + "/#/";
            game.View.SetCookies(page, "city=Zürich; session=s1");
            game.View.RaisePageLoaded(page);
            var failures = 0;
            ServerApi.client.requestFailed += (_, _, _, _) => failures++;

            // The same cookies must go out twice, so the first answer may not change what the
            // second call sends.
            for (var call = 0; call < 2; call++) game.Host.Run(ServerApi.GameInit());

            Assert.Equal(0, failures);
            Assert.All(backend.Requests, r => Assert.Equal(["city=Zürich; session=s1"], RawHttpServer.CookieHeaders(r)));
        }
        finally
        {
            ServerApi.ResetForTests();
        }
    }

    [Fact]
    public void Refused_cookies_are_named_in_the_log_but_their_values_never_appear()
    {
        using var game = new GameFixture();
        game.OpenGame();
        var page = GameFixture.Urls.webURL + "/#/";
        var web = new Uri(GameFixture.Urls.webURL);
        // Two of these three are refused: one for the control character in its value, the other
        // for the space in its name.
        game.View.SetCookies(page, "bell=secret\u0007-1; bad name=secret-2; ok=fine");
        var report = JsonSerializer.Serialize(new[]
        {
            new { Name = "semi", Value = "secret;-3", Path = "/", Domain = web.Host, Expires = "" },
            new { Name = "bad,name", Value = "secret-4", Path = "/", Domain = web.Host, Expires = "" },
            new { Name = "nodomain", Value = "secret-5", Path = "/", Domain = "", Expires = "" },
            new { Name = "line", Value = "secret\r\n-6", Path = "/", Domain = web.Host, Expires = "" },
        });
        using var capture = LogCapture.Start();

        game.View.RaisePageLoaded(page);
        game.View.RaiseCookiesChanged(report);

        // Each refused value contains "secret", so a single search covers all six.
        Assert.DoesNotContain(capture.Messages, m => m.Contains("secret", StringComparison.Ordinal));
        // Refusals are logged by source: the two page cookies as warnings, the four reported ones
        // as errors that still show the entry's name.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("was not stored", StringComparison.Ordinal)));
        var refusals = capture.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("GameScreen.OnCookiesChanged() - Could not add cookie: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, refusals.Length);
        foreach (var name in new[] { "bell", "bad name" })
            Assert.Contains(capture.Messages, m => m.StartsWith("Cookie " + name + " of ", StringComparison.Ordinal));
        foreach (var name in new[] { "semi", "bad,name", "nodomain", "line" })
            Assert.Contains(refusals, l => l.Message.Contains("\"Name\":\"" + name + "\"", StringComparison.Ordinal));
        // Only the acceptable cookie is in the jar; a refusal does not stop the ones after it.
        Assert.Equal("ok=fine", Cookies.cookies.GetCookieHeader(new Uri(page)));
    }

    [Fact]
    public void A_session_the_backend_renews_reaches_the_page_over_the_copy_the_page_reported_back()
    {
        using var game = new GameFixture();
        var web = new Uri(GameFixture.Urls.webURL);
        var sessions = 0;
        // Each answer starts a new session for the whole web domain, as a login or an account switch does.
        using var backend = new RawHttpServer(_ => new RawAnswer("application/json", "{}",
            ["Set-Cookie: session=player-" + Interlocked.Increment(ref sessions) + "; Domain=" + web.Host + "; Path=/"]));
        UseBackend(backend);
        try
        {
            var screen = game.OpenGame();
            var page = GameFixture.Urls.webURL + "/#/";
            // The first answer puts player-1 in the jar for the web domain, and LoadURL hands it
            // to the view.
            game.Host.Run(ServerApi.GameInit());
            screen.LoadURL(GameFixture.Urls.webURL, false, false);
            // The view holds what it was given for its own host and reports it back as such.
            var echoed = JsonSerializer.Serialize(new[]
            {
                new { Name = "session", Value = "player-1", Path = "/", Domain = web.Host, Expires = "" },
            });
            game.View.RaiseCookiesChanged(echoed);
            game.View.RaisePageLoaded(page);

            // The second answer carries player-2. It has to win over the player-1 that the report
            // just wrote back, or the page would keep the outdated session.
            game.Host.Run(ServerApi.GameInit());
            screen.LoadURL(GameFixture.Urls.webURL, false, false);

            var seenByPage = PageCookies.ParseCookies(game.View.GetCookies(page)).ToDictionary(p => p.Key, p => p.Value);
            Assert.Equal("player-2", seenByPage["session"]);
        }
        finally
        {
            ServerApi.ResetForTests();
        }
    }

    /// <summary>
    /// Call it before the first backend call of a test. It changes a copy of the URL settings, so
    /// the shared instance keeps its own backend address.
    /// </summary>
    private static void UseBackend(RawHttpServer backend)
    {
        ServerApi.ResetForTests();
        var settings = GameFixture.Urls.Copy();
        // The backend shares the page's host name, so cookies go both ways (ports do not count).
        settings.uatBackendUrl = "http://" + new Uri(settings.uatWebUrl).Host + ":" + new Uri(backend.BaseUrl).Port;
        ServerApi.SettingsOverride = settings;
    }
}
