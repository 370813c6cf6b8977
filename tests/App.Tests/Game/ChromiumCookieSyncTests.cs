/*
 * Runs the game screen with the real web view against two local servers, one for the pages and one
 * for the backend. The first page sets cookies by script, the jar collects them, and GameInit
 * sends them to the backend, whose answer adds cookies of its own. A second page then posts
 * document.cookie back through the script bridge. URLSettings and ServerApi are process-wide, so
 * the finally block resets both.
 */
using System.Text.Json;
using App.Backend;
using App.Bridge;
using App.Game;
using App.Screens;
using App.Settings;
using App.Web;
using Tests.Shared;

namespace App.Tests.Game;

/// <summary>The same cookie round trip as <see cref="CookieSyncTests"/>, with the real Chromium:
/// cookies set by page script go to the backend unchanged, and the jar's cookies reach page script unchanged.</summary>
public sealed class ChromiumCookieSyncTests
{
    private static readonly string[] Values = ["abc/def==", "tab:club", "a,b", "\"quoted\"", "x y", "Zürich", ""];

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void Page_cookies_reach_the_backend_and_jar_cookies_reach_page_script_exactly()
    {
        var valuesJson = JsonSerializer.Serialize(Values);
        // A path starting with /read reports document.cookie as a "cookies" event; every other
        // path sets one cookie per value, page0 to page6, with the JSON array serving as a script
        // array literal.
        using var web = new RawHttpServer(path => new RawAnswer("text/html; charset=utf-8", path.StartsWith("/read", StringComparison.Ordinal)
            ? "<!doctype html><body><script>ShellBridge.postMessage(JSON.stringify({event: 'cookies', text: document.cookie}));</script></body>"
            : "<!doctype html><body><script>" + valuesJson + ".forEach((v, i) => document.cookie = 'page' + i + '=' + v + '; path=/');</script></body>", []));
        using var backend = new RawHttpServer(Values.Select((v, i) => "Set-Cookie: backend" + i + "=" + v + "; Path=/").ToArray());
        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = web.BaseUrl;
        settings.uatBackendUrl = backend.BaseUrl;
        URLSettings.Use(settings);
        ServerApi.ResetForTests();
        try
        {
            using var game = new GameFixture();
            GameScreen.webViewFactory = GameWebView.Create;
            string? seenByPage = null;
            JSRouter.instance.RegisterJSEvent("cookies", message => seenByPage = JsonDocument.Parse(message).RootElement.GetProperty("text").GetString());
            GameScreen.accessToken = "token";

            var screen = game.OpenGame();
            // GameInit must wait until the jar holds all seven cookies, or its request would go
            // out without some of them.
            Assert.True(game.Host.RunUntil(() => Cookies.cookies.Count >= Values.Length, Patience), "The page's cookies did not reach the jar.");
            game.Host.Run(ServerApi.GameInit(), Patience);

            // Exactly one request with one Cookie header is expected.
            var sent = PageCookies.ParseCookies(Assert.Single(RawHttpServer.CookieHeaders(Assert.Single(backend.Requests)))).ToDictionary(p => p.Key, p => p.Value);
            for (var i = 0; i < Values.Length; i++) Assert.Equal(Values[i], sent["page" + i]);

            // With the view's own cookies cleared, what the read page reports has to come from the
            // jar through LoadURL.
            screen.ClearCookies();
            screen.LoadURL(web.BaseUrl + "/read", false, false);
            Assert.True(game.Host.RunUntil(() => seenByPage is not null, Patience), "The read page did not report its cookies.");

            var read = PageCookies.ParseCookies(seenByPage).ToDictionary(p => p.Key, p => p.Value);
            for (var i = 0; i < Values.Length; i++)
            {
                Assert.Equal(Values[i], read["page" + i]);
                Assert.Equal(Values[i], read["backend" + i]);
            }
        }
        finally
        {
            ServerApi.ResetForTests();
            URLSettings.Reset();
        }
    }
}
