/*
 * Follows a reward from the backend to the web page: sign in on the web origin, read the coins,
 * have a video confirmed through the helpers of VideoApiTests, then read the coins again with the
 * same cookie. The development player goes through the same two helpers for comparison.
 */
using System.Text.Json;
using StandIn.Tests.Rest;
using StandIn.Web;

namespace StandIn.Tests.Web;

/// <summary>The web game reads the signed-in player's coins from the backend, so a confirmed video
/// shows up in the page.</summary>
public sealed class SessionCoinsTests
{
    [Fact]
    public async Task A_backend_player_sees_the_coins_a_confirmed_video_granted_the_development_player_sees_none()
    {
        await using var rest = await RestHarness.StartAsync(r => r with { VideoReward = 7 });
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        var player = await rest.CreateUserAsync();
        var webCookie = await SignIn(http, rest, player.Token);
        // Reading zero first with the same cookie shows that the later 7 is looked up anew and not
        // remembered from the sign-in.
        Assert.Equal(0, (await Session(http, rest, webCookie)).GetProperty("coins").GetInt64());

        var video = await VideoApiTests.StartVideo(rest, player);
        Assert.True((await rest.GetAsync(VideoApiTests.EndQuery(RestHarness.VideoKey, video, player.Id), player.Token)).Ok);

        Assert.Equal(7, (await Session(http, rest, webCookie)).GetProperty("coins").GetInt64());
        var development = await SignIn(http, rest, "dev-local-4f1c9e7a2b6d48e3");
        var developmentSession = await Session(http, rest, development);
        Assert.True(developmentSession.GetProperty("signedIn").GetBoolean());
        // The property must be present and null. GetProperty throws if it is missing, and a zero
        // would claim a balance this player does not have.
        Assert.Equal(JsonValueKind.Null, developmentSession.GetProperty("coins").ValueKind);
    }

    /// <summary>
    /// A cookie with the 1970 expiry is a sign-out and is passed over, so a refused token fails
    /// here and not in a later comparison.
    /// </summary>
    private static async Task<string> SignIn(HttpClient http, RestHarness rest, string token)
    {
        using var response = await http.GetAsync(rest.Server.WebBaseUrl + "/set-login/" + token);
        var cookie = response.Headers.TryGetValues("Set-Cookie", out var values)
            ? values.FirstOrDefault(v => v.StartsWith(WebSessions.CookieName + "=", StringComparison.Ordinal) && !v.Contains("expires=Thu, 01 Jan 1970", StringComparison.OrdinalIgnoreCase))
            : null;
        Assert.NotNull(cookie);
        return cookie.Split(';')[0];
    }

    /// <summary>
    /// The clone outlives the document, which is disposed on return; reading an element of a
    /// disposed document throws.
    /// </summary>
    private static async Task<JsonElement> Session(HttpClient http, RestHarness rest, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, rest.Server.WebBaseUrl + "/game/session");
        request.Headers.Add("Cookie", cookie);
        using var response = await http.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.Clone();
    }
}
