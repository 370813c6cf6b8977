/*
 * Drives the account calls of the REST server end to end: creating an account, linking e-mail or
 * social logins, restoring, disconnecting, logging out and asking for a password reset. Each test
 * starts its own RestHarness, creates players through the API, and then checks the JSON reply, the
 * cookies and the database rows behind it. A refusal shows as a key in reply.Error, a success as
 * reply.Ok. The helpers at the end build the link and login requests; the link helpers need a
 * player that already exists, because they send its uuid and bearer token.
 */
using System.Net;
using System.Text.Json;
using StandIn.Rest.Auth;

namespace StandIn.Tests.Rest;

public sealed class AccountApiTests
{
    [Fact]
    public async Task A_new_account_answers_the_login_record_and_a_session_cookie_for_the_shared_host()
    {
        await using var harness = await RestHarness.StartAsync();
        var uuid = Guid.NewGuid().ToString("D");

        var reply = await harness.PostAsync("api/createUser", RestHarness.DeviceBody(uuid, ("id_group", 42L)));

        Assert.True(reply.Ok, $"{(int)reply.Status}: {reply.Text}");
        var json = reply.Json;
        // The API hands the numeric database id out as a string, which is why tests that query by
        // id parse it back to a long first.
        Assert.Equal(JsonValueKind.String, json.GetProperty("id_user").ValueKind);
        Assert.Equal(uuid, json.GetProperty("uuid").GetString());
        Assert.Equal(42, json.GetProperty("id_group").GetInt64());
        Assert.Equal(1, json.GetProperty("audio").GetInt32());
        Assert.Equal("de", json.GetProperty("lang").GetString());
        Assert.StartsWith("Manager ", json.GetProperty("name").GetString(), StringComparison.Ordinal);
        var token = json.GetProperty("access_token").GetString()!;
        Assert.True(token.Length >= 40);

        // Assert.Single fails on no cookie as well as on two, and returns the one cookie for the
        // checks below.
        var cookie = Assert.Single(reply.SetCookies);
        Assert.Contains("domain=korvali.localhost", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        // Only digests are kept: neither the token nor the cookie is in the database.
        Assert.Equal(0L, harness.Count("sessions", "token_hash = $t OR cookie_hash = $c", ("$t", token), ("$c", reply.SessionCookiePair!.Split('=')[1])));
        // Shows that a session row does exist; without it, the zero count above would also hold if
        // nothing had been stored.
        Assert.Equal(1L, harness.Count("sessions"));
    }

    /// <summary>
    /// A uuid alone brings an account back only while it is anonymous. Once an e-mail is linked or
    /// the account was disconnected, the same request must produce a second account with a new
    /// uuid, and the old row must stay.
    /// </summary>
    [Theory]
    [InlineData("anonymous", true)]
    [InlineData("e-mail linked", false)]
    [InlineData("forgotten", false)]
    public async Task A_taken_uuid_brings_back_its_anonymous_account_and_is_replaced_for_any_other(string state, bool sameAccount)
    {
        await using var harness = await RestHarness.StartAsync();
        var first = await harness.CreateUserAsync("same-uuid");
        // The state names are compared literally. The "anonymous" row matches neither line and
        // leaves the account as created, so a misspelt state would quietly run as the anonymous
        // case.
        if (state == "e-mail linked") Assert.True((await LinkEmail(harness, first, "first@korvali.example", "secret-pw-1")).Ok);
        if (state == "forgotten") Assert.True((await harness.GetAsync("api/disconnect?uuid=" + first.Uuid + "&id_user=" + first.Id)).Ok);

        // Under another host name than the cookie domain, so the cookie is host-only.
        var reply = await harness.SendAsync(HttpMethod.Post, harness.Server.BackendBaseUrl + "/api/createUser",
            JsonSerializer.Serialize(RestHarness.DeviceBody("same-uuid")), null, gameToken: true, cookie: null);

        Assert.True(reply.Ok, reply.Text);
        Assert.DoesNotContain("domain=", Assert.Single(reply.SetCookies), StringComparison.OrdinalIgnoreCase);
        // Pins the starting point: the first account really received the requested uuid, so the
        // comparisons below are about taking it over.
        Assert.Equal("same-uuid", first.Uuid);
        // Both sides are booleans: for a replaced account the expected value is false, so the test
        // fails if the old uuid or id comes back.
        Assert.Equal(sameAccount, reply.Json.GetProperty("uuid").GetString() == "same-uuid");
        Assert.Equal(sameAccount, reply.Json.GetProperty("id_user").GetString() == first.Id);
        // One row means the old account was reused. Two mean a new one was added beside it, which
        // also shows that a disconnect does not delete the user.
        Assert.Equal(sameAccount ? 1L : 2L, harness.Count("users"));
        // A fresh session either way.
        Assert.NotEqual(first.Token, reply.Json.GetProperty("access_token").GetString());
    }

    /// <summary>
    /// Each row holds the e-mail, the password and the expected key. An empty field gives
    /// "bad-login" rather than a complaint about its format, and the "taken" row works only because
    /// the test links that address to another player first.
    /// </summary>
    public static TheoryData<string, string, string> EmailLinkRefusals => new()
    {
        { "", "secret-pw", "bad-login" },
        { "player@korvali.example", "", "bad-login" },
        { "not an address", "secret-pw", "invalid_email" },
        { "player@korvali.example", "short", "password_too_short" },
        { "taken@korvali.example", "secret-pw", "email_taken" },
    };

    /// <summary>
    /// Every refusal must leave the database as it was. The other player's link is made before the
    /// snapshot, so a difference can come only from the refused call.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmailLinkRefusals))]
    public async Task Linking_an_email_refuses_with_the_shells_keys_and_changes_nothing(string email, string password, string key)
    {
        await using var harness = await RestHarness.StartAsync();
        var other = await harness.CreateUserAsync();
        Assert.True((await LinkEmail(harness, other, "taken@korvali.example", "secret-pw")).Ok);
        var player = await harness.CreateUserAsync();
        var before = harness.Snapshot();

        var reply = await LinkEmail(harness, player, email, password);

        // A refusal still travels with status 200; the key in the body is what tells it from a
        // success.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(key, reply.Error);
        Assert.Equal(before, harness.Snapshot());
    }

    /// <summary>
    /// Covers how e-mail logins are stored and matched. Two players share one password so that the
    /// salt can be seen at work, and the failing logins are compared by their key.
    /// </summary>
    [Fact]
    public async Task An_email_login_checks_a_salted_pbkdf2_hash_and_answers_alike_for_unknown_addresses()
    {
        await using var harness = await RestHarness.StartAsync();
        var alice = await harness.CreateUserAsync();
        var bob = await harness.CreateUserAsync();
        // Linked with capitals here, then used below with other capitals and surrounding spaces.
        // The login must still find the account and report the address trimmed and in lower case.
        Assert.True((await LinkEmail(harness, alice, "Alice@Korvali.example", "same-password")).Ok);
        Assert.True((await LinkEmail(harness, bob, "bob@korvali.example", "same-password")).Ok);
        // The new address is free, so the refusal comes from the account already having an e-mail:
        // a second link does not replace the first.
        Assert.Equal("account_already_connected", (await LinkEmail(harness, alice, "alice2@korvali.example", "same-password")).Error);

        // The hashes are read straight from the table because no reply used here carries them.
        var hashes = new[] { alice.Id, bob.Id }
            .Select(id => (string)harness.Scalar("SELECT password_hash FROM users WHERE id = $id", ("$id", long.Parse(id, System.Globalization.CultureInfo.InvariantCulture)))!)
            .ToArray();
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$1000$", h, StringComparison.Ordinal));
        Assert.All(hashes, h => Assert.DoesNotContain("same-password", h, StringComparison.Ordinal));
        // Equal passwords must not give equal hashes, which would happen if the salt were missing
        // or shared.
        Assert.NotEqual(hashes[0], hashes[1]);

        var ok = await Login(harness, "  alice@korvali.EXAMPLE ", "same-password");
        Assert.True(ok.Ok, ok.Text);
        Assert.Equal(alice.Id, ok.Json.GetProperty("id_user").GetString());
        Assert.Equal(alice.Uuid, ok.Json.GetProperty("uuid").GetString());
        Assert.Equal("alice@korvali.example", ok.Json.GetProperty("email").GetString());
        Assert.NotNull(ok.SessionCookiePair);

        // A wrong password and an unknown address must give the same key, or the reply would
        // reveal which addresses are registered.
        Assert.Equal("enter_fail", (await Login(harness, "alice@korvali.example", "wrong-password")).Error);
        Assert.Equal("enter_fail", (await Login(harness, "nobody@korvali.example", "same-password")).Error);
        // Quotes in the input have to be handled as plain text. If they became part of the SQL,
        // the condition could match an existing user and the login would succeed.
        Assert.Equal("enter_fail", (await Login(harness, "x' OR '1'='1", "' OR '1'='1")).Error);
        // An empty password counts as an incomplete request and gets its own key, unlike a wrong
        // one.
        Assert.Equal("bad-login", (await Login(harness, "alice@korvali.example", "")).Error);
    }

    /// <summary>
    /// Restoring signs the player in without a password, so the uuid and the id must belong to the
    /// same account. A successful restore issues a new token.
    /// </summary>
    [Fact]
    public async Task A_saved_account_is_restored_only_with_its_own_uuid_and_id()
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var other = await harness.CreateUserAsync();

        var restored = await harness.PostAsync("api/existUserWhitUID", RestHarness.DeviceBody(player.Uuid, ("id_user", player.Id), ("id_group", 0L)));
        Assert.True(restored.Ok, restored.Text);
        Assert.NotEqual(player.Token, restored.Json.GetProperty("access_token").GetString());

        // Both values of the first two pairs exist but belong to different players, so checking
        // either one alone would let them in. The last pair has an id that is not a number and
        // must end in the ordinary refusal.
        foreach (var (uuid, id) in new[] { (other.Uuid, player.Id), (player.Uuid, other.Id), (player.Uuid, "abc") })
        {
            var refused = await harness.PostAsync("api/existUserWhitUID", RestHarness.DeviceBody(uuid, ("id_user", id), ("id_group", 0L)));
            Assert.Equal("enter_fail", refused.Error);
        }
    }

    [Fact]
    public async Task Social_logins_need_a_verified_token_and_find_the_same_player_again()
    {
        await using var harness = await RestHarness.StartAsync();
        // Each token is registered for one provider only, which lets the test try a token that is
        // good for Facebook on a Google login further down.
        harness.Social.Trust(SocialProvider.Facebook, "fb-good", "fb-100", "Fiona", "fiona@korvali.example");
        harness.Social.Trust(SocialProvider.Google, "g-good", "g-200", "Gus");

        var first = await LoginSocial(harness, "facebook", ("fb_access_token", "fb-good"));
        Assert.True(first.Ok, first.Text);
        Assert.Equal("Fiona", first.Json.GetProperty("fb_name").GetString());
        // The second login with the same token must find the account that the first one created
        // instead of adding another.
        var again = await LoginSocial(harness, "facebook", ("fb_access_token", "fb-good"));
        Assert.Equal(first.Json.GetProperty("id_user").GetString(), again.Json.GetProperty("id_user").GetString());

        // Four ways to lack proof: a token that was not registered, no token member at all, a
        // Facebook token presented as Google's, and an Apple id without a token.
        Assert.Equal("enter_fail", (await LoginSocial(harness, "facebook", ("fb_access_token", "fb-forged"))).Error);
        Assert.Equal("enter_fail", (await LoginSocial(harness, "facebook")).Error);
        Assert.Equal("enter_fail", (await LoginSocial(harness, "google", ("google_auth_token", "fb-good"))).Error);
        Assert.Equal("enter_fail", (await LoginSocial(harness, "apple", ("apple_id", "a-1"))).Error);

        // Google linked to one player cannot be linked to another.
        var owner = await harness.CreateUserAsync();
        var intruder = await harness.CreateUserAsync();
        Assert.True((await Link(harness, owner, "google", ("google_auth_token", "g-good"))).Ok);
        // Repeating one's own link succeeds, so a client may send it again; only a different
        // player is turned away below.
        Assert.True((await Link(harness, owner, "google", ("google_auth_token", "g-good"))).Ok);
        Assert.Equal("account_already_connected", (await Link(harness, intruder, "google", ("google_auth_token", "g-good"))).Error);
        // The Google login must land on the account it was linked to, not on a new one.
        var google = await LoginSocial(harness, "google", ("google_auth_token", "g-good"));
        Assert.Equal(owner.Id, google.Json.GetProperty("id_user").GetString());
    }

    [Fact]
    public async Task Linking_for_another_players_uuid_is_refused()
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var other = await harness.CreateUserAsync();

        // Built by hand because LinkEmail sends the uuid of the player whose token it uses. Here
        // the token is one player's and the uuid another's.
        var reply = await harness.PostAsync("api/addLoginMethod",
            new { game_token = RestHarness.GameToken, uuid = other.Uuid, platform = "android", loginType = "email", email = "p@korvali.example", password = "secret-pw" },
            player.Token);

        Assert.Equal("enter_fail", reply.Error);
        // Counts over both players, so the address was stored neither for the caller nor for the
        // player named in the body.
        Assert.Equal(0L, harness.Count("users", "email IS NOT NULL"));
    }

    /// <summary>
    /// Runs the same story through the POST and GET forms of the call: a mismatched pair is
    /// refused, the right pair ends the sessions, and another player's session survives.
    /// </summary>
    [Theory]
    [InlineData("POST")]
    [InlineData("GET")]
    public async Task Disconnecting_ends_every_session_of_the_account_and_clears_the_cookie(string method)
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var bystander = await harness.CreateUserAsync();

        var wrong = method == "POST"
            ? await harness.PostAsync("api/disconnect", new { id_user = player.Id, game_token = RestHarness.GameToken, uuid = bystander.Uuid })
            : await harness.GetAsync("api/disconnect?uuid=" + bystander.Uuid + "&id_user=" + player.Id);
        Assert.Equal("enter_fail", wrong.Error);
        // This call needs a live bearer token, so it serves as a probe: the refused disconnect
        // must not have ended the session.
        Assert.True((await harness.GetAsync("actionVideoAds/startVideoMobile", player.Token)).Ok);

        var reply = method == "POST"
            ? await harness.PostAsync("api/disconnect", new { id_user = player.Id, game_token = RestHarness.GameToken, uuid = player.Uuid }, cookie: player.Cookie)
            : await harness.GetAsync("api/disconnect?uuid=" + player.Uuid + "&id_user=" + player.Id, cookie: player.Cookie);

        Assert.True(reply.Ok, reply.Text);
        // A cookie is cleared by sending it again with an empty value and an expiry date in the
        // past, which makes the client drop it.
        Assert.Contains(reply.SetCookies, c => c.StartsWith("korvali_session=;", StringComparison.Ordinal) && c.Contains("expires=Thu, 01 Jan 1970", StringComparison.OrdinalIgnoreCase));
        // The disconnect passed no bearer token, so this session can only have ended through the
        // account itself or its cookie.
        Assert.Equal("enter_fail", (await harness.GetAsync("actionVideoAds/startVideoMobile", player.Token)).Error);
        Assert.True((await harness.GetAsync("actionVideoAds/startVideoMobile", bystander.Token)).Ok);
        // Only the POST form carries game_token in its body. The bystander's id and uuid match,
        // which leaves the forged token as the one thing that is wrong.
        if (method == "POST")
        {
            var forged = await harness.PostAsync("api/disconnect", new { id_user = bystander.Id, game_token = "forged", uuid = bystander.Uuid });
            Assert.Equal("enter_fail", forged.Error);
            Assert.True((await harness.GetAsync("actionVideoAds/startVideoMobile", bystander.Token)).Ok);
        }
    }

    [Fact]
    public async Task Logout_lives_on_the_web_origin_and_ends_the_bearer_and_cookie_sessions()
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        // Gives the player a second session: the first keeps its token and cookie from creation,
        // the second has the token returned here.
        var restored = await harness.PostAsync("api/existUserWhitUID", RestHarness.DeviceBody(player.Uuid, ("id_user", player.Id), ("id_group", 0L)));
        var secondToken = restored.Json.GetProperty("access_token").GetString()!;

        // The backend origin does not know this route and answers 404 even with valid credentials;
        // the call exists on the web origin.
        var onBackend = await harness.SendAsync(HttpMethod.Get, harness.Backend + "/api/logout", null, player.Token, gameToken: true, cookie: null);
        Assert.Equal(HttpStatusCode.NotFound, onBackend.Status);

        // Sends the bearer of the second session with the cookie of the first, so one logout has
        // to end both.
        var reply = await harness.GetAsync("api/logout", secondToken, cookie: player.Cookie, origin: harness.Web);

        Assert.True(reply.Ok, reply.Text);
        Assert.Contains(reply.SetCookies, c => c.StartsWith("korvali_session=;", StringComparison.Ordinal));
        Assert.Equal("enter_fail", (await harness.GetAsync("api/getGdprStatus", secondToken)).Error);
        Assert.Equal("enter_fail", (await harness.GetAsync("api/getGdprStatus", player.Token)).Error);
        // A logout without any session still succeeds, so a client can repeat it.
        Assert.True((await harness.GetAsync("api/logout", origin: harness.Web)).Ok);
    }

    /// <summary>
    /// Follows the waiting time between two resets of one account on the harness's clock: a request
    /// after 29 minutes is refused, one after 30 is accepted.
    /// </summary>
    [Fact]
    public async Task A_password_reset_is_recorded_once_per_wait_and_never_mailed()
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        Assert.True((await LinkEmail(harness, player, "reset@korvali.example", "secret-pw")).Ok);

        Assert.Equal("invalid_email", (await harness.PostAsync("api/requestLostPassword", new { email = "nope" })).Error);
        Assert.Equal("user_not_found", (await harness.PostAsync("api/requestLostPassword", new { email = "other@korvali.example" })).Error);
        // Capitals in the address do not matter, and they do not open a way round the wait: the
        // next request uses lower case and still has to wait.
        Assert.True((await harness.PostAsync("api/requestLostPassword", new { email = "RESET@korvali.example" })).Ok);
        harness.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal("reset_wait", (await harness.PostAsync("api/requestLostPassword", new { email = "reset@korvali.example" })).Error);
        Assert.Equal(1L, harness.Count("password_resets"));
        // This completes 30 minutes since the first request, the exact end of the wait. It also
        // shows that the refused attempt at 29 minutes did not start the wait anew.
        harness.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await harness.PostAsync("api/requestLostPassword", new { email = "reset@korvali.example" })).Ok);
        Assert.Equal(2L, harness.Count("password_resets"));
    }

    /// <summary>
    /// Uses the uuid and the bearer token of the same player, as the server demands. The reply is
    /// returned unchecked, so a test that needs the link must assert Ok itself.
    /// </summary>
    internal static Task<Reply> LinkEmail(RestHarness harness, Player player, string email, string password) =>
        harness.PostAsync("api/addLoginMethod",
            new { game_token = RestHarness.GameToken, uuid = player.Uuid, platform = "android", loginType = "email", email, password },
            player.Token);

    private static Task<Reply> Link(RestHarness harness, Player player, string type, params (string, object?)[] members)
    {
        var body = new Dictionary<string, object?> { ["game_token"] = RestHarness.GameToken, ["uuid"] = player.Uuid, ["platform"] = "android", ["loginType"] = type };
        // Written through the indexer, so a member named like one of the fixed ones replaces it
        // instead of throwing.
        foreach (var (k, v) in members) body[k] = v;
        return harness.PostAsync("api/addLoginMethod", body, player.Token);
    }

    /// <summary>
    /// Sends a new uuid each time, as from an unknown device, so the account can be found only by
    /// its e-mail and password.
    /// </summary>
    internal static Task<Reply> Login(RestHarness harness, string email, string password) =>
        harness.PostAsync("api/login", RestHarness.DeviceBody(Guid.NewGuid().ToString("D"), ("loginType", "email"), ("email", email), ("password", password)));

    /// <summary>
    /// Also uses a new uuid for each call. Without extra members the body names the login type but
    /// carries no proof, which one test relies on.
    /// </summary>
    private static Task<Reply> LoginSocial(RestHarness harness, string type, params (string, object?)[] members) =>
        harness.PostAsync("api/login", RestHarness.DeviceBody(Guid.NewGuid().ToString("D"), [("loginType", type), .. members]));
}
