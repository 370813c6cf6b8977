/*
 * Signs in on the web origin with backend access tokens and asks /game/session whom the page takes
 * for the player. xUnit creates an instance per test and calls InitializeAsync first, so the tests
 * do not share a server. Cookies travel by hand: SignIn cuts the pair out of the reply and Session
 * sends it back, while NameOf supplies the expected name from the database.
 */
using System.Net;
using System.Text.Json;
using StandIn.Tests.Rest;
using StandIn.Web;

namespace StandIn.Tests.Web;

/// <summary>The web game shows the player the shell logged in: the backend's access tokens sign
/// the page in, and the backend's session cookie the shell hands over says who plays now.</summary>
public sealed class BackendSignInTests : IAsyncLifetime, IDisposable
{
    private RestHarness rest = null!;
    /// <summary>
    /// With redirects and the cookie store switched off, the redirect itself can be checked and a
    /// request carries only the cookies a test passes.
    /// </summary>
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });

    public async Task InitializeAsync() => rest = await RestHarness.StartAsync();

    public async Task DisposeAsync() => await rest.DisposeAsync();

    public void Dispose() => http.Dispose();

    [Fact]
    public async Task An_access_token_from_the_backend_signs_the_page_in_as_that_player()
    {
        var player = await rest.CreateUserAsync();

        var webCookie = await SignIn(player.Token);
        using var session = await Session(webCookie);

        Assert.True(session.RootElement.GetProperty("signedIn").GetBoolean());
        Assert.Equal(NameOf(player), session.RootElement.GetProperty("manager").GetString());
    }

    [Fact]
    public async Task After_a_switch_the_backend_cookie_decides_who_is_signed_in()
    {
        var first = await rest.CreateUserAsync();
        var second = await rest.CreateUserAsync();
        var webCookie = await SignIn(first.Token);

        // The shell switched to the second account: its jar now holds that account's session.
        using var switched = await Session(webCookie + "; " + second.Cookie);
        Assert.Equal(NameOf(second), switched.RootElement.GetProperty("manager").GetString());

        // The web cookie is unchanged and the name goes back to the first player, so the backend
        // cookie is judged on each request and the previous answer does not stick.
        using var stale = await Session(webCookie + "; " + first.Cookie);
        Assert.Equal(NameOf(first), stale.RootElement.GetProperty("manager").GetString());
    }

    [Fact]
    public async Task A_token_nobody_issued_signs_nobody_in()
    {
        var webCookie = await SignIn("not-a-token");
        Assert.Null(webCookie);
    }

    private string NameOf(Player player) =>
        (string)rest.Scalar("SELECT name FROM users WHERE id = $id", ("$id", long.Parse(player.Id, System.Globalization.CultureInfo.InvariantCulture)))!;

    /// <summary>
    /// Signing out also sends a cookie of this name, but with an expiry in 1970, so that one counts
    /// as no sign-in and gives null. Otherwise only the pair before the first semicolon is kept:
    /// "name=abc; path=/" becomes "name=abc".
    /// </summary>
    private async Task<string?> SignIn(string token)
    {
        using var response = await http.GetAsync(rest.Server.WebBaseUrl + "/set-login/" + token);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return response.Headers.TryGetValues("Set-Cookie", out var values)
            ? values.FirstOrDefault(v => v.StartsWith(WebSessions.CookieName + "=", StringComparison.Ordinal) && !v.Contains("expires=Thu, 01 Jan 1970", StringComparison.OrdinalIgnoreCase))?.Split(';')[0]
            : null;
    }

    /// <summary>
    /// Null sends the request without a Cookie header. The caller owns the returned document and
    /// disposes it.
    /// </summary>
    private async Task<JsonDocument> Session(string? cookies)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, rest.Server.WebBaseUrl + "/game/session");
        if (cookies is not null) request.Headers.Add("Cookie", cookies);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    }
}
