/*
 * Plays one device's story against a running backend: create an account, link logins, log in
 * again, earn a reward and disconnect, then search the captured log for each credential used on
 * the way. The steps depend on each other, since every later call uses the session, account or
 * token that an earlier one produced. A second, shorter test covers logout. DeviceScope gives each
 * test clean static state, and TrustOneGoogleToken replaces the check of Google tokens.
 */
using System.Net;
using App.Backend;
using App.Web;
using Engine.Logging;
using Microsoft.Extensions.DependencyInjection;
using Modules;
using Modules.GraphQL;
using StandIn.Rest.Auth;

namespace App.Tests.Backend;

/// <summary>A player's way through the backend, all through the server API against the real
/// stand-in, with every log line checked for credentials afterwards.</summary>
public sealed class BackendWalkthroughTests : IDisposable
{
    private const string Password = "walk-through-pw-1";
    private const string GoogleToken = "google-id-token-xyz";

    private readonly DeviceScope device = new();

    public void Dispose() => device.Dispose();

    [Fact]
    public async Task Anonymous_start_email_link_and_login_a_rewarded_video_and_disconnect_leave_no_secret_in_the_log()
    {
        // Registered in the backend's services, so that linking Google works with a made-up token.
        var google = new TrustOneGoogleToken();
        await using var backend = await StandInBackend.StartAsync(s => s.AddSingleton<ISocialTokenVerifier>(google));
        Consent.consent = new Consent { tosReleaseTime = 1_735_689_600 };
        // Grows with each new session. The order matters when a leak is reported by index: 0 is
        // the password, 1 the Google token, 2 the video key, 3 the game token and 4 the first
        // access token.
        var secrets = new List<string> { Password, GoogleToken, StandInBackend.VideoKey, StandInBackend.GameToken };
        // Started before the first request, so the search at the end covers each call of the walk.
        using var capture = LogCapture.Start();

        // First start: the start-up record, then an anonymous account.
        var init = await ServerApi.GameInit();
        Assert.True(init!.result);
        var created = await ServerApi.CreateUser(UUID.uuid, "de", Consent.consent, null);
        Assert.True(created!.result, created.error);
        secrets.Add(created.access_token!);
        secrets.AddRange(SessionCookieValues());
        // Makes the new account the active one, which the next line reads.
        SignIn(created);
        var account = App.AccountStore.Accounts.activeAccount!;
        Assert.Equal(created.uuid, UUID.uuid);

        // Link an e-mail login and a Google login to it.
        var linked = await ServerApi.AddLoginMethodEmail(UUID.uuid, "walker@korvali.example", Password);
        Assert.True(linked!.result, linked.error);
        var linkedGoogle = await ServerApi.AddLoginMethodGoogle(UUID.uuid, GoogleToken);
        Assert.True(linkedGoogle!.result, linkedGoogle.error);

        // Log in again by e-mail: the same saved account, a fresh session.
        var login = await ServerApi.LoginWithPassword(UUID.uuid, Consent.consent, "walker@korvali.example", Password);
        Assert.True(login!.result, login.error);
        secrets.Add(login.access_token!);
        secrets.AddRange(SessionCookieValues());
        // AddOrUpdate must find the saved entry and return that same object; a second entry would
        // also break the count of 1 below.
        Assert.Same(account, App.AccountStore.Accounts.AddOrUpdate(login, true, true));
        Assert.Equal("walker@korvali.example", account.email);
        SignIn(login);
        Assert.Equal(1, App.AccountStore.Accounts.count);

        // A rewarded video.
        var video = await ServerApi.StartVideoRequest();
        Assert.True(video!.result, video.error);
        // The video token is a one-time number, not a credential: without the key it signs nothing.
        var end = await ServerApi.OnVideoEnd(video.token!);
        Assert.True(end!.result, end.error);

        // The page's "disconnect": the backend forgets the device's sessions, the device the account.
        var disconnected = await ServerApi.Disconnect(account.id_user, account.uuid);
        Assert.True(disconnected!.result, disconnected.error);
        // Disconnect ends the sessions on the backend; the saved entry on the device is removed
        // separately here.
        account.Remove();
        Assert.Null(App.AccountStore.Accounts.activeAccount);
        Assert.Equal("enter_fail", (await ServerApi.StartVideoRequest())!.error);
        // Knowing the uuid is not enough to get back in: with id_user "0" the answer is the same
        // refusal.
        Assert.Equal("enter_fail", (await ServerApi.ExistUserWithUID(new App.AccountStore.Account(new AccountData { uuid = created.uuid, id_user = "0" }, new App.AccountStore.Accounts(), 0)))!.error);

        // Nothing that proves who the player is reached a log line; the lines did get written.
        var lines = capture.Messages;
        // These three checks keep the leak search from passing merely because nothing was logged,
        // and show that the mask stands where a token or password would be.
        Assert.Contains(lines, l => l.StartsWith("Request: Method: POST", StringComparison.Ordinal));
        Assert.Contains(lines, l => l == "Setting JsonHttpClient bearer token to " + LogMask.Text);
        Assert.Contains(lines, l => l.Contains("\"password\":\"" + LogMask.Text + "\"", StringComparison.Ordinal));
        // Distinct because a session value can be collected twice; IndexOf then gives its first
        // position in the list.
        foreach (var secret in secrets.Distinct())
        {
            var leak = lines.FirstOrDefault(l => l.Contains(secret, StringComparison.Ordinal));
            Assert.True(leak is null, "secret " + secrets.IndexOf(secret) + " in: " + leak);
        }
        // One video gives 10 coins, and the user's row is still there after the disconnect.
        Assert.Equal(10, backend.Scalar("SELECT coins FROM users WHERE id = $id", ("$id", long.Parse(created.id_user!, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public async Task Logging_out_on_the_web_host_ends_the_session_that_the_cookie_jar_carries()
    {
        await using var backend = await StandInBackend.StartAsync();
        var created = await ServerApi.CreateUser(UUID.uuid, "de", null, null);
        // This test sets the token itself and does not sign in, so no saved account is involved.
        ServerApi.SetBearerToken(created!.access_token!);

        var logout = await ServerApi.Logout();

        Assert.True(logout!.result, logout.error);
        Assert.Equal(new Uri(backend.Settings.logoutURL), backend.Last.Uri);
        // Both sides are checked: the jar has no session cookie left, and the backend refuses the
        // next call.
        Assert.DoesNotContain(Cookies.GetAllCookies(Cookies.cookies).Cast<Cookie>(), c => c.Name == "korvali_session");
        Assert.Equal("enter_fail", (await ServerApi.StartVideoRequest())!.error);
    }

    private static void SignIn(LoginResponse answer) => App.Tests.Session.TestPlayer.SignIn(answer, App.Session.SignInKind.Login);

    /// <summary>
    /// Gives an empty array when the jar holds no session cookie, so adding its result to the
    /// secrets is harmless then.
    /// </summary>
    private static string[] SessionCookieValues() =>
        Cookies.GetAllCookies(Cookies.cookies).Cast<Cookie>().Where(c => c.Name == "korvali_session").Select(c => c.Value).ToArray();

    private sealed class TrustOneGoogleToken : ISocialTokenVerifier
    {
        /// <summary>
        /// Both the provider and the token must match; anything else gives null, meaning no
        /// verified identity.
        /// </summary>
        public Task<SocialIdentity?> VerifyAsync(SocialProvider provider, SocialCredentials credentials, CancellationToken cancellationToken) =>
            Task.FromResult(provider == SocialProvider.Google && credentials.IdToken == GoogleToken
                ? new SocialIdentity("g-walker", "Walker", null)
                : null);
    }
}
