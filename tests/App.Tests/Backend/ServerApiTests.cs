/*
 * Calls ServerApi against a running backend and checks the requests that arrived there: headers,
 * cookies, body members, query text, signature, retries and log masking. Setup creates the
 * DeviceScope, starts the backend, then sets the consent and the id and currency sources that
 * request bodies draw on. Tests that need a player call CreateActiveUser and, where a bearer token
 * matters, set it afterwards. They then read backend.Last or backend.Sent for what was sent and
 * backend.Scalar for what was stored.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using App.Backend;
using App.Web;
using Modules;
using StandIn.Rest.Faults;
using Tests.Shared;

namespace App.Tests.Backend;

public sealed class ServerApiTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Created with the test object, before InitializeAsync runs. Its reset clears the consent and
    /// the server API, so it must come before the values set there.
    /// </summary>
    private readonly DeviceScope device = new();
    private StandInBackend backend = null!;

    public async Task InitializeAsync()
    {
        backend = await StandInBackend.StartAsync();
        Consent.consent = new Consent { tosReleaseTime = 1_735_689_600 };
        // Fixed sources for the appsFlyerId and currency members that the body tests expect.
        ServerApi.appsFlyerIdSource = () => "af-1";
        ServerApi.currencySource = () => "EUR";
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Each call uses a new uuid, so it creates a separate user. A refusal fails the test at once
    /// with the backend's own error text, before anything depends on the account.
    /// </summary>
    private async Task<LoginResponse> CreateActiveUser()
    {
        var created = await ServerApi.CreateUser(Guid.NewGuid().ToString("D"), "de", Consent.consent, null);
        Assert.True(created!.result, created.error);
        // Signed in as the start-up's restore does: the jar keeps the session cookie of the answer.
        App.Tests.Session.TestPlayer.SignIn(created, App.Session.SignInKind.Restore);
        return created;
    }

    [Fact]
    public async Task The_client_carries_the_game_token_then_the_bearer_token_and_a_reset_drops_both_token_and_cookies()
    {
        // Nobody is logged in yet, so the request carries the game token and no Authorization
        // header.
        await ServerApi.GameInit();
        Assert.Equal(StandInBackend.GameToken, backend.Last.Headers["VGH-Game-Token"]);
        Assert.False(backend.Last.Headers.ContainsKey("Authorization"));

        var created = await CreateActiveUser();
        var session = Cookies.GetAllCookies(Cookies.cookies).Cast<Cookie>().Single(c => c.Name == "korvali_session");
        // A cookie's domain may be stored with a leading dot, which does not matter here.
        Assert.Equal("korvali.localhost", session.Domain.TrimStart('.'));
        // The backend's cookie goes to the web origin too: cookies ignore ports.
        Assert.Contains("korvali_session=", Cookies.cookies.GetCookieHeader(new Uri(backend.Settings.webURL + "/")), StringComparison.Ordinal);

        // Kept to compare identities: setting a bearer token must change this client in place,
        // while a reset must lead to another one.
        var first = ServerApi.client;
        ServerApi.SetBearerToken(created.access_token!);
        var video = await ServerApi.StartVideoRequest();
        Assert.True(video!.result, video.error);
        Assert.Equal("Bearer " + created.access_token, backend.Last.Headers["Authorization"]);
        Assert.Same(first, ServerApi.client);

        ServerApi.ResetClient();
        Assert.Empty(Cookies.GetAllCookies(Cookies.cookies));
        // With the token and the session cookie both gone the backend no longer knows the player.
        // The new client still has the game token, which comes from the settings and not from the
        // login.
        var refused = await ServerApi.StartVideoRequest();
        Assert.False(backend.Last.Headers.ContainsKey("Authorization"));
        Assert.Equal("enter_fail", refused!.error);
        Assert.NotSame(first, ServerApi.client);
        Assert.Equal(StandInBackend.GameToken, backend.Last.Headers["VGH-Game-Token"]);
    }

    /// <summary>
    /// Each row holds a label for failures, the call, and the members in their expected order. The
    /// calls are lambdas so that they run inside the test, once the backend and the consent exist.
    /// The rows also fix the optional members: a null group leaves id_group out while group 0 sends
    /// it, and fb_auth_token appears only when there is an auth token.
    /// </summary>
    public static TheoryData<string, Func<Task>, string[]> Bodies => new()
    {
        { "CreateUser without group", () => ServerApi.CreateUser("u-1", "de", Consent.consent, null),
            ["game_token", "uuid", "language", "currency", "platform", "type", "modelName", "systemVersion", "version", "accept_vop", "isUnity", "appsFlyerId", "att_place"] },
        { "CreateUser with group 0", () => ServerApi.CreateUser("u-1", "de", Consent.consent, 0),
            ["game_token", "uuid", "language", "currency", "platform", "type", "modelName", "systemVersion", "version", "accept_vop", "isUnity", "appsFlyerId", "att_place", "id_group"] },
        { "ExistUserWithUID", () => ServerApi.ExistUserWithUID(new App.AccountStore.Account(new AccountData { uuid = "u-1", id_user = "7", id_group = 3 }, new App.AccountStore.Accounts(), 0)),
            ["game_token", "uuid", "id_user", "platform", "type", "systemVersion", "modelName", "version", "accept_vop", "isUnity", "appsFlyerId", "id_group", "currency", "att_place"] },
        { "LoginWithPassword", () => ServerApi.LoginWithPassword("u-1", Consent.consent, "e@korvali.example", "pw-123456"),
            ["game_token", "uuid", "platform", "currency", "type", "modelName", "systemVersion", "version", "accept_vop", "appsFlyerId", "att_place", "loginType", "email", "password"] },
        { "LoginWithFacebook without auth token", () => ServerApi.LoginWithFacebook("u-1", Consent.consent, new FacebookSDK.UserInfo { accessToken = "fb-access" }),
            ["game_token", "uuid", "platform", "currency", "type", "modelName", "systemVersion", "version", "accept_vop", "appsFlyerId", "att_place", "loginType", "fb_access_token"] },
        { "LoginWithGoogle", () => ServerApi.LoginWithGoogle("u-1", Consent.consent, "g-id"),
            ["game_token", "uuid", "platform", "currency", "type", "modelName", "systemVersion", "version", "accept_vop", "appsFlyerId", "att_place", "loginType", "google_auth_token"] },
        { "AddLoginMethodEmail", () => ServerApi.AddLoginMethodEmail("u-1", "e@korvali.example", "pw-123456"),
            ["game_token", "uuid", "platform", "loginType", "email", "password"] },
        { "AddLoginMethodFacebook", () => ServerApi.AddLoginMethodFacebook("u-1", new FacebookSDK.UserInfo { accessToken = "fb-access", authToken = "fb-auth" }),
            ["game_token", "uuid", "platform", "loginType", "fb_access_token", "fb_auth_token"] },
        { "Disconnect", () => ServerApi.Disconnect("7", "u-1"), ["id_user", "game_token", "uuid"] },
        { "RequestLostPassword", () => ServerApi.RequestLostPassword("e@korvali.example"), ["email"] },
        { "SendATTResult", () => ServerApi.SendATTResult(2), ["att_place", "att_version", "att_result"] },
        { "SendATTPrepromptResult", () => ServerApi.SendATTPrepromptResult(1), ["att_place", "prompt_result"] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Request_bodies_carry_their_members_in_order_with_numbers_as_numbers(string call, Func<Task> send, string[] members)
    {
        await send();

        var sent = backend.Last;
        // Compares names and order together, so a missing, extra or moved member fails, and the
        // message lists what was really sent.
        Assert.True(members.SequenceEqual(sent.Members), call + ": " + string.Join(",", sent.Members));
        var json = sent.Json;
        foreach (var member in json.EnumerateObject())
        {
            // These members must be JSON numbers and the others strings. An ExistUserWithUID body,
            // for example, has id_group as the number 3 but id_user as the string "7".
            var number = member.Name is "accept_vop" or "isUnity" or "att_place" or "id_group" or "att_version" or "att_result" or "prompt_result";
            Assert.True((number ? JsonValueKind.Number : JsonValueKind.String) == member.Value.ValueKind, call + ": " + member.Name);
        }
        // Bodies differ, so each value is checked only where its member exists. The comparison of
        // names above has already caught a member that is missing by mistake.
        if (json.TryGetProperty("isUnity", out var unity)) Assert.Equal(1, unity.GetInt32());
        // The release time of the consent set in InitializeAsync.
        if (json.TryGetProperty("accept_vop", out var vop)) Assert.Equal(1_735_689_600, vop.GetInt64());
        if (json.TryGetProperty("platform", out var platform)) Assert.Equal("android", platform.GetString());
        if (json.TryGetProperty("modelName", out var model)) Assert.Equal(device.Services.DeviceModel, model.GetString());
        if (json.TryGetProperty("systemVersion", out var system)) Assert.Equal(device.Services.OperatingSystem, system.GetString());
        if (json.TryGetProperty("game_token", out var token)) Assert.Equal(StandInBackend.GameToken, token.GetString());
    }

    [Fact]
    public async Task Disconnecting_a_saved_account_puts_both_values_in_the_query_unencoded()
    {
        var created = await CreateActiveUser();
        // Belongs to its own empty Accounts and is unknown to the backend; the space in its uuid
        // shows how the query treats such a character.
        var stranger = new App.AccountStore.Account(new AccountData { uuid = "u v", id_user = "7" }, new App.AccountStore.Accounts(), 0);

        var refused = await ServerApi.DisconnectAccount(stranger);
        // Decoded before comparing, because a space travels as %20 in the URI. The escaped form is
        // checked by the test with reserved characters.
        Assert.Equal("/api/disconnect?uuid=u v&id_user=7", Uri.UnescapeDataString(backend.Last.Uri.PathAndQuery));
        Assert.Equal("enter_fail", refused!.error);

        var done = await ServerApi.DisconnectAccount(App.AccountStore.Accounts.activeAccount!);
        // A generated uuid has only hex digits and hyphens, so the query can be compared as it is.
        Assert.Equal("/api/disconnect?uuid=" + created.uuid + "&id_user=" + created.id_user, backend.Last.Uri.PathAndQuery);
        Assert.True(done!.result, done.error);
    }

    [Fact]
    public async Task A_non_ascii_cookie_from_the_page_goes_to_the_stand_in_and_every_call_still_succeeds()
    {
        // Added for the web address, yet sent to the backend as well, since cookies ignore ports.
        Cookies.cookies.Add(new Uri(backend.Settings.webURL + "/"), new Cookie("city", "Zürich"));

        Assert.NotNull(await ServerApi.GameInit());
        await CreateActiveUser();
        Assert.NotNull(await ServerApi.GameInit());

        // The first request has only the page's cookie, so the whole header can be compared. After
        // the login the session cookie must travel beside it, in either order.
        Assert.Equal("city=Zürich", backend.Sent[0].Headers["Cookie"]);
        var later = backend.Last.Headers["Cookie"];
        Assert.Contains("city=Zürich", later, StringComparison.Ordinal);
        Assert.Contains("korvali_session=", later, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unescaped, each of these would change the query: a plus can be read as a space, an ampersand
    /// starts another parameter, a hash sign ends the query and a percent sign starts an escape.
    /// </summary>
    [Theory]
    [InlineData("u+1")]
    [InlineData("u&uuid=other")]
    [InlineData("u#frag")]
    [InlineData("100% u=v")]
    public async Task A_query_value_with_reserved_characters_reaches_the_stand_in_intact(string uuid)
    {
        var created = await ServerApi.CreateUser(uuid, "de", Consent.consent, null);
        Assert.True(created!.result, created.error);
        var account = new App.AccountStore.Account(new AccountData { uuid = uuid, id_user = created.id_user }, new App.AccountStore.Accounts(), 0);

        var done = await ServerApi.DisconnectAccount(account);

        // The backend finds the user only if the uuid arrives exactly as it was registered.
        Assert.True(done!.result, done.error);
        // For "u+1" the query begins with ?uuid=u%2B1.
        Assert.Equal("?uuid=" + Uri.EscapeDataString(uuid) + "&id_user=" + created.id_user, backend.Last.Uri.Query);
        // A null value keeps its name with nothing after the equals sign, and the pairs stay in
        // the order they were added.
        Assert.Equal("?hash=a%2Bb&id_user=", ServerApi.CreateGetQueryFromDictionary(new OrderedDictionary<string, object?> { ["hash"] = "a+b", ["id_user"] = null }));
    }

    [Fact]
    public async Task A_video_end_is_signed_with_the_shared_key_and_rewarded_once()
    {
        var created = await CreateActiveUser();
        // Empties the cookie jar, so that the calls below rely on the bearer token alone.
        ServerApi.ResetClient();
        ServerApi.SetBearerToken(created.access_token!);
        var video = (await ServerApi.StartVideoRequest())!.token!;

        var granted = await ServerApi.OnVideoEnd(video);

        // Splitting at the first equals sign only keeps any further one inside the value.
        var query = backend.Last.Uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToArray();
        Assert.Equal(["hash", "id_user", "cas", "token"], query.Select(p => p[0]));
        var hash = query[0][1];
        // A SHA-1 digest has 20 bytes, which makes 40 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{40}$", hash);
        // The signed text is the key, the video token and the user id, joined in that order
        // without a separator; changing the order changes the hash.
        Assert.Equal(Convert.ToHexStringLower(SHA1Digest(StandInBackend.VideoKey + video + created.id_user)), hash);
        Assert.Equal([created.id_user, video, StandInBackend.VideoKey], query.Skip(1).Select(p => p[1]));
        Assert.True(granted!.result, granted.error);
        // The same token is refused the second time, so the balance below is 10 and not 20.
        Assert.False((await ServerApi.OnVideoEnd(video))!.result);
        Assert.Equal(10, backend.Scalar("SELECT coins FROM users WHERE id = $id", ("$id", long.Parse(created.id_user!, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public async Task A_500_is_asked_four_times_2000_ms_apart_before_the_call_fails()
    {
        using var clock = new SignallingTimeProvider();
        // Set before the call, so that its pauses run on the test's clock and take no real time.
        ServerApi.TimeProviderOverride = clock;
        backend.Faults.Set("api/init", FaultMode.Status500);

        // Not awaited here: the call can only go on when the loop moves the clock.
        var call = ServerApi.GameInit();
        // Three pauses separate four requests. In the first round one request has been sent, after
        // 1999 ms there is still one, and the last millisecond releases the second.
        for (var pause = 1; pause <= 3; pause++)
        {
            // The clock may move only once the pause's timer exists; an earlier advance would not
            // count towards it and the call would stay waiting.
            await clock.WaitForTimerAsync();
            Assert.Equal(pause, backend.Sent.Count);
            clock.Advance(TimeSpan.FromMilliseconds(1999));
            Assert.Equal(pause, backend.Sent.Count);
            clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        // The fourth failure has no pause after it and reaches the caller as an exception.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => call);
        Assert.Equal(4, backend.Sent.Count);
        Assert.Equal("GET request to " + backend.Settings.backendURL + "/api/init failed: status code 500 InternalServerError", error.Message);
    }

    [Fact]
    public async Task Push_and_tracking_calls_need_an_active_account()
    {
        // Without an active account the call returns quietly and sends nothing.
        ServerApi.TrackFCMNotification(new PushMessage("n-1"));
        Assert.Empty(backend.Sent);

        var created = await CreateActiveUser();
        ServerApi.SetBearerToken(created.access_token!);
        await ServerApi.RegisterFCMToken("fcm-token-0000001");
        Assert.Equal(["id_user", "fcm_token", "platform"], backend.Last.Members);
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM push_tokens"));

        // Remembers where the next request will land in the list, so it is found even if others
        // follow.
        var sentBefore = backend.Sent.Count;
        ServerApi.TrackFCMNotification(new PushMessage("n-1"));
        // TrackFCMNotification hands back no task, so its request is awaited here before the
        // database and the list are read.
        await ServerApi.PendingTracking!;
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM notification_opens"));
        Assert.Equal(["id_user", "id_notification"], backend.Sent[sentBefore].Members);
        Assert.Equal("n-1", backend.Sent[sentBefore].Json.GetProperty("id_notification").GetString());
        Assert.Equal(0, (await ServerApi.GetGDPRStatus())!.allow);
        Assert.Contains("adUnits", await ServerApi.GetAdsConfig(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_push_token_the_video_token_and_the_video_key_never_reach_the_log()
    {
        // A text unlikely to occur elsewhere, so that a match in the log can only be the token.
        const string pushToken = "push-token-Zq81x";
        var created = await CreateActiveUser();
        ServerApi.SetBearerToken(created.access_token!);
        // Starts after the sign-in, so only the three calls below are searched.
        using var capture = Engine.Logging.LogCapture.Start();

        await ServerApi.RegisterFCMToken(pushToken);
        var video = (await ServerApi.StartVideoRequest())!.token!;
        var granted = await ServerApi.OnVideoEnd(video);

        Assert.True(granted!.result, granted.error);
        // The body is tested for null before Members is read, since some requests have none. The
        // backend must receive the real token, which shows that masking affects the log and not
        // the request.
        Assert.Equal(pushToken, Assert.Single(backend.Sent, r => r.Body is not null && r.Members.Contains("fcm_token")).Json.GetProperty("fcm_token").GetString());
        // The mask is expected in three places: a plain message, a JSON member and a query string.
        // Without these checks the loop below would also pass if nothing had been logged.
        Assert.Contains("Registering FCM token for current user: " + Modules.GraphQL.LogMask.Text, capture.Messages);
        Assert.Contains(capture.Messages, m => m.Contains("\"token\":\"" + Modules.GraphQL.LogMask.Text + "\"", StringComparison.Ordinal));
        Assert.Contains(capture.Messages, m => m.Contains("cas=" + Modules.GraphQL.LogMask.Text + "&token=" + Modules.GraphQL.LogMask.Text, StringComparison.Ordinal));
        foreach (var secret in new[] { pushToken, video, StandInBackend.VideoKey, created.access_token! })
            Assert.DoesNotContain(capture.Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Computes the expected signature apart from ServerApi, from the UTF-8 bytes of the text, so
    /// the test does not compare the client's hash with itself.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "The protocol's own digest.")]
    private static byte[] SHA1Digest(string text) => SHA1.HashData(Encoding.UTF8.GetBytes(text));
}
