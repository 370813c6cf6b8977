/*
 * Sends requests whose shape is wrong, such as broken JSON, missing or doubled members, wrong
 * types and unusable text, and checks that each one is refused before anything is stored. Cases
 * lists the requests, and the single test runs once per row against a fresh server. Unlike a
 * refused login, these answer with status 400, the key invalid_request and a message naming the
 * problem.
 */
using System.Net;

namespace StandIn.Tests.Rest;

/// <summary>A request the shell could never have meant gets a 400 that says what is wrong, and
/// leaves every table as it was.</summary>
public sealed class MalformedRequestTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        { "api/createUser", "{not json", "not valid JSON" },
        { "api/createUser", "[1,2]", "must be a JSON object" },
        { "api/createUser", """{"language":"de"}""", "'uuid' is missing" },
        { "api/createUser", """{"uuid":"u","att_place":"one"}""", "'att_place' must be a whole number" },
        { "api/createUser", """{"uuid":"u","uuid":"v"}""", "appears twice" },
        { "api/login", """{"uuid":"u","loginType":"carrier-pigeon"}""", "'loginType' must be" },
        { "api/login", """{"uuid":"u","loginType":"email","email":5,"password":"p"}""", "'email' must be a string" },
        { "api/existUserWhitUID", """{"uuid":"u"}""", "'id_user' is missing" },
        { "api/addLoginMethod", """{"uuid":"$uuid"}""", "'loginType' is missing" },
        { "api/disconnect", """{"id_user":true,"uuid":"u"}""", "'id_user' must be a string or a whole number" },
        { "api/setRegistrationId", """{"id_user":"$id","fcm_token":""}""", "'fcm_token' is empty" },
        { "api/setRegistrationId", """{"id_user":"$id","fcm_token":"token with spaces in it"}""", "'fcm_token' is not a push token" },
        { "api/setRegistrationId", """{"id_user":"$id","fcm_token":"short"}""", "'fcm_token' is not a push token" },
        { "api/setRegistrationId", "{\"id_user\":\"$id\",\"fcm_token\":\"" + new string('t', 5000) + "\"}", "'fcm_token' is not a push token" },
        { "api/prePromptResultATT", """{"att_place":1,"prompt_result":7}""", "'prompt_result' must be 1" },
        { "api/resultATT", """{"att_place":1,"att_version":3,"att_result":99999999999}""", "32-bit" },
        { "api/paymentVerification", """{"id_user":"$id","pack":"qtz_pack_small"}""", "is missing" },
        { "api/paymentVerification", """{"id_user":"$id","platform":"4","pack":"qtz_pack_\udc00small","store":"GooglePlay","signature":"GPA.1","payload":"{}","retail_price":"1","currency":"EUR","is_restoreTrans":"False"}""", "'pack' is not valid text" },
        { "GET actionVideoAds/endVideo?hash=h&cas=c&token=t", "", "'id_user' is missing" },
        { "GET actionVideoAds/endVideo?hash=h&id_user=1&id_user=2&cas=c&token=t", "", "more than once" },
        { "GET api/getPacks", "", "'platform' is missing" },
        { "GET api/disconnect?uuid=u", "", "'id_user' is missing" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Malformed_requests_get_a_clear_400_and_change_nothing(string path, string body, string says)
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        // Taken after the player exists, so it already includes that row and a later difference
        // can come only from the malformed request.
        var before = harness.Snapshot();

        // path[4..] drops the "GET " marker, leaving for example "api/getPacks". The player's
        // valid token goes along in both branches, so missing credentials cannot be the reason for
        // the refusal.
        var reply = path.StartsWith("GET ", StringComparison.Ordinal)
            ? await harness.GetAsync(path[4..], player.Token)
            : await harness.PostAsync(path, body.Replace("$uuid", player.Uuid, StringComparison.Ordinal).Replace("$id", player.Id, StringComparison.Ordinal), player.Token);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("invalid_request", reply.Error);
        Assert.Contains(says, reply.Json.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal(before, harness.Snapshot());
    }
}
