using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using StandIn.Hosting;
using StandIn.Web;

namespace StandIn.Tests.Web;

public sealed class DemoGameTests : IAsyncLifetime, IDisposable
{
    private const string Token = "t0k-web";
    private StandInServer server = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        // The sign-in service is supplied here, so the token, name and club expected below come
        // from this test and not from shipped settings.
        server = await StandInServer.StartAsync(StandInOptions.ForTests(), services =>
            services.AddSingleton<IWebSignIn>(new DevelopmentSignIn(Token, new WebPlayer("Pat Keane", "Test Town"))));
        http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose() => http.Dispose();

    /// <summary>
    /// The mark is a path segment, not a query string: the second case requests /set-login/, the
    /// token, then /registration=true. Only the newAccount flag may differ between the two.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("/registration=true", true)]
    public async Task Signing_in_redirects_home_and_starts_a_session_the_page_can_read(string suffix, bool newAccount)
    {
        using var response = await http.GetAsync(server.WebBaseUrl + "/set-login/" + Token + suffix);

        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("/#/", response.Headers.Location?.OriginalString);
        var cookie = SessionCookie(response);
        Assert.NotNull(cookie);
        // HttpOnly hides the cookie from page script, which learns who is signed in from
        // /game/session instead.
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        // The cookie is set below /set-login but needed at /game/session. Without an explicit root
        // path a browser would return it only below the address that set it.
        Assert.Contains("path=/", cookie, StringComparison.OrdinalIgnoreCase);
        // The cookie has to stand for the session without carrying the access token itself.
        Assert.DoesNotContain(Token, cookie, StringComparison.Ordinal);

        using var session = await Session(cookie);
        Assert.True(session.RootElement.GetProperty("signedIn").GetBoolean());
        Assert.Equal("Pat Keane", session.RootElement.GetProperty("manager").GetString());
        Assert.Equal("Test Town", session.RootElement.GetProperty("club").GetString());
        Assert.Equal(newAccount, session.RootElement.GetProperty("newAccount").GetBoolean());
    }

    [Fact]
    public async Task An_unknown_token_signs_the_browser_out_and_still_goes_home()
    {
        using var signedIn = await http.GetAsync(server.WebBaseUrl + "/set-login/" + Token);
        var cookie = SessionCookie(signedIn)!;

        using var request = new HttpRequestMessage(HttpMethod.Get, server.WebBaseUrl + "/set-login/someone-else");
        // The live session goes along with the unknown token, so there is something to sign out.
        request.Headers.Add("Cookie", cookie.Split(';')[0]);
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("/#/", response.Headers.Location?.OriginalString);
        // An expiry in the past makes a browser delete the cookie.
        Assert.Contains("expires=Thu, 01 Jan 1970", SessionCookie(response), StringComparison.Ordinal);
        // A browser would have dropped the cookie by now. Sending it anyway shows that the session
        // has ended on the server too.
        using var session = await Session(cookie);
        Assert.False(session.RootElement.GetProperty("signedIn").GetBoolean());
    }

    [Fact]
    public async Task A_mark_other_than_registration_is_not_a_sign_in_page()
    {
        // The token is a valid one, so the 404 can only come from the extra segment.
        using var response = await http.GetAsync(server.WebBaseUrl + "/set-login/" + Token + "/something");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Null(SessionCookie(response));
    }

    /// <summary>
    /// The scripts are searched as text and not run. Changing the quotes or the form of an
    /// assignment in them breaks this test even if the page behaves the same.
    /// </summary>
    [Fact]
    public async Task The_demo_page_posts_every_shell_event_through_the_bridge_and_defines_the_shells_calls()
    {
        var page = await Text("/");
        var bridge = await Text("/js/bridge.js");
        var game = await Text("/js/game.js");

        Assert.Contains("<title>Korvali Manager</title>", page, StringComparison.Ordinal);
        Assert.Contains("src=\"/js/bridge.js\"", page, StringComparison.Ordinal);
        Assert.Contains("window.ShellBridge", bridge, StringComparison.Ordinal);
        Assert.Contains(".postMessage(text)", bridge, StringComparison.Ordinal);
        // These are the events that go from the page to the shell; the game script must list each
        // name in single quotes straight after a bracket.
        foreach (var name in new[]
                 {
                     "buyProduct", "logout", "disconnect", "showATT", "playInterstitial", "playRewarded", "analyticsEvent",
                     "inAppReview", "setMusic", "setNotifications", "setLanguage", "login", "connectAccount",
                 })
            Assert.Contains("['" + name + "'", game, StringComparison.Ordinal);
        // These go the other way: the shell calls them by name, so they must be defined on window.
        foreach (var call in new[] { "rewardedVideoEarned", "rewardedVideoFailed", "rewardedVideoNotLoaded", "purchaseFinished", "attFinished" })
            Assert.Contains("window." + call + " = function", game, StringComparison.Ordinal);
        foreach (var link in new[] { "href=\"/license\"", "href=\"/privacy-policy\"", "href=\"https://" })
            Assert.Contains(link, page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_mini_game_lives_at_an_address_with_both_markers()
    {
        var page = await Text("/");
        // The address is taken from the page, so the link and its target are tested together. If
        // the pattern finds nothing, the group is empty and the next assertion fails.
        var href = Regex.Match(page, "id=\"play-minigame\" href=\"([^\"]+)\"").Groups[1].Value;

        Assert.Contains("minigame", href, StringComparison.Ordinal);
        Assert.Contains("live/index", href, StringComparison.Ordinal);
        var mini = await Text(href);
        Assert.Contains("Penalty shoot-out", mini, StringComparison.Ordinal);
        Assert.Contains("href=\"/#/\"", mini, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/license", "Terms of service")]
    [InlineData("/privacy-policy", "Privacy policy")]
    [InlineData("/login?rules=true", "Game rules")]
    public async Task The_shells_outside_pages_are_served_under_their_paths(string path, string title)
    {
        // No cookie is sent, so these pages must open without a sign-in.
        using var response = await http.GetAsync(server.WebBaseUrl + path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>" + title + "</h1>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_sign_in_pages_are_not_on_the_backend_origin()
    {
        // The same path and token redirect on the web origin, so the 404 shows that the route is
        // bound to that origin.
        using var response = await http.GetAsync(server.BackendBaseUrl + "/set-login/" + Token);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The path is appended to the base address as it is and has to start with a slash. Any status
    /// but 200 fails the calling test here.
    /// </summary>
    private async Task<string> Text(string path)
    {
        using var response = await http.GetAsync(server.WebBaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Accepts a whole Set-Cookie value and sends only its name and value, because attributes such
    /// as path do not belong in a Cookie header.
    /// </summary>
    private async Task<JsonDocument> Session(string setCookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.WebBaseUrl + "/game/session");
        request.Headers.Add("Cookie", setCookie.Split(';')[0]);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Returns the value with its attributes, and an expired cookie too, because the sign-out test
    /// inspects exactly that. Null means the reply set no such cookie.
    /// </summary>
    private static string? SessionCookie(HttpResponseMessage response) =>
        response.Headers.TryGetValues("Set-Cookie", out var values)
            ? values.FirstOrDefault(v => v.StartsWith(WebSessions.CookieName + "=", StringComparison.Ordinal))
            : null;
}
