/*
 * Runs the REST calls through tables of method and path to check the two gates in front of them:
 * the game token, and the bearer token for a player's own calls. Each test creates a valid player,
 * takes a snapshot of the database, sends the call with one credential missing or wrong, and
 * compares the snapshot again. Body supplies an otherwise acceptable request for each POST path,
 * so a refusal can be put down to the credential. A new call needs a row here and, if it is a
 * POST, a matching body.
 */
using System.Net;

namespace StandIn.Tests.Rest;

/// <summary>Nothing gets past a wrong game token or, for a player's own calls, a wrong bearer token.</summary>
public sealed class RestGateTests
{
    /// <summary>
    /// Each row holds the method, the path and the expected key. "WEB" is not an HTTP method: it
    /// marks a GET sent to the web origin. Creating a user is the one call here that refuses with
    /// "create_fail".
    /// </summary>
    public static TheoryData<string, string, string> AllCalls => new()
    {
        { "GET", "api/init", "enter_fail" },
        { "GET", "api/videoAds/getConfig", "enter_fail" },
        { "GET", "api/getPacks?platform=Android", "enter_fail" },
        { "POST", "api/createUser", "create_fail" },
        { "POST", "api/login", "enter_fail" },
        { "POST", "api/existUserWhitUID", "enter_fail" },
        { "POST", "api/addLoginMethod", "enter_fail" },
        { "POST", "api/disconnect", "enter_fail" },
        { "GET", "api/disconnect?uuid=u&id_user=1", "enter_fail" },
        { "POST", "api/requestLostPassword", "enter_fail" },
        { "GET", "actionVideoAds/startVideoMobile", "enter_fail" },
        { "GET", "actionVideoAds/endVideo?hash=h&id_user=1&cas=c&token=t", "enter_fail" },
        { "GET", "api/getGdprStatus", "enter_fail" },
        { "POST", "api/setRegistrationId", "enter_fail" },
        { "POST", "api/trackNotification", "enter_fail" },
        { "POST", "api/resultATT", "enter_fail" },
        { "POST", "api/prePromptResultATT", "enter_fail" },
        { "POST", "api/paymentVerification", "enter_fail" },
        { "WEB", "api/logout", "enter_fail" },
    };

    /// <summary>
    /// The player's bearer token is valid and sent along, so the missing game token is the only
    /// reason left for the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCalls))]
    public async Task Without_the_game_token_every_call_is_refused_with_a_shell_key_and_changes_nothing(string method, string path, string key)
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var before = harness.Snapshot();

        // The last arm takes the POST rows, and with them any method name that the other arms do
        // not list.
        var reply = method switch
        {
            "GET" => await harness.GetAsync(path, player.Token, gameToken: false),
            "WEB" => await harness.GetAsync(path, player.Token, gameToken: false, cookie: player.Cookie, origin: harness.Web),
            _ => await harness.PostAsync(path, Body(path, player), player.Token, gameToken: false),
        };

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(key, reply.Error);
        Assert.Equal(before, harness.Snapshot());
        // The refused calls include logging in, creating a user and logging out; none of them may
        // set or clear a session cookie.
        Assert.Empty(reply.SetCookies);
    }

    /// <summary>
    /// Lists the calls that act for a signed-in player. The pre-prompt answer is left out because
    /// it is also accepted without a bearer token.
    /// </summary>
    public static TheoryData<string, string> PlayerCalls => new()
    {
        { "POST", "api/addLoginMethod" },
        { "GET", "actionVideoAds/startVideoMobile" },
        { "GET", "actionVideoAds/endVideo?hash=h&id_user=1&cas=c&token=t" },
        { "GET", "api/getGdprStatus" },
        { "POST", "api/setRegistrationId" },
        { "POST", "api/trackNotification" },
        { "POST", "api/resultATT" },
        { "POST", "api/paymentVerification" },
    };

    [Theory]
    [MemberData(nameof(PlayerCalls))]
    public async Task A_players_own_calls_need_a_live_bearer_token(string method, string path)
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var before = harness.Snapshot();

        // Tries no token, an invented one, and the value of the player's own session cookie used
        // as a bearer. The real cookie goes along each time, so the test also shows that a cookie
        // cannot stand in for the token.
        foreach (var bearer in new[] { null, "not-a-token", player.Cookie.Split('=')[1] })
        {
            var reply = method == "GET"
                ? await harness.GetAsync(path, bearer, cookie: player.Cookie)
                : await harness.PostAsync(path, Body(path, player), bearer, cookie: player.Cookie);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.Equal("enter_fail", reply.Error);
        }
        // One comparison after the loop is enough, since a change made by any of the three
        // attempts would still show.
        Assert.Equal(before, harness.Snapshot());
    }

    /// <summary>A body that would be accepted, so only the credentials decide.</summary>
    internal static object Body(string path, Player player) => path switch
    {
        "api/createUser" or "api/login" => RestHarness.DeviceBody(player.Uuid, ("loginType", "email"), ("email", "a@b.example"), ("password", "secret-pw")),
        "api/existUserWhitUID" => RestHarness.DeviceBody(player.Uuid, ("id_user", player.Id), ("id_group", 0L)),
        "api/addLoginMethod" => new { game_token = RestHarness.GameToken, uuid = player.Uuid, platform = "android", loginType = "email", email = "new@b.example", password = "secret-pw" },
        "api/disconnect" => new { id_user = player.Id, game_token = RestHarness.GameToken, uuid = player.Uuid },
        "api/requestLostPassword" => new { email = "a@b.example" },
        "api/setRegistrationId" => new { id_user = player.Id, fcm_token = "fcm-token-000000001", platform = "android" },
        "api/trackNotification" => new { id_user = player.Id, id_notification = "n-1" },
        "api/resultATT" => new { att_place = 1, att_version = 3, att_result = 1 },
        "api/prePromptResultATT" => new { att_place = 1, prompt_result = 1 },
        "api/paymentVerification" => new
        {
            id_user = player.Id, platform = "4", pack = "qtz_pack_small", store = "GooglePlay", signature = "tx-1",
            payload = "signed", retail_price = "0.99", currency = "EUR", is_restoreTrans = "False",
        },
        _ => new { },
    };
}
