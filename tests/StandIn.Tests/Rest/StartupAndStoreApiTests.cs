/*
 * Checks what a client reads at start-up (the init record, the ads document, the pack list) and
 * what it reports later: purchases, push tokens, notification opens and tracking answers. Options
 * are set by passing RestHarness.StartAsync a function that returns a changed record, and a
 * receipt verifier by adding a service. The purchase tests share the Purchase body, and
 * PayloadVerifier approves it by its payload alone. Results are confirmed by counting rows,
 * because a good reply does not show whether something was stored once or twice.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using StandIn.Rest.Payments;

namespace StandIn.Tests.Rest;

public sealed class StartupAndStoreApiTests
{
    [Fact]
    public async Task The_start_up_record_carries_the_configured_values()
    {
        await using var harness = await RestHarness.StartAsync(r => r with
        {
            DatetimeVop = 1_800_000_000, AndroidVersion = "2.3.4", IosVersion = "5.6.7", AttPlace = 2, AttVersion = 4,
        });

        var json = (await harness.GetAsync("api/init")).Json;

        Assert.True(json.GetProperty("result").GetBoolean());
        Assert.Equal(1_800_000_000, json.GetProperty("datetime_vop").GetInt64());
        // The server's time must come from the harness's clock. Had it used the system clock, the
        // two values would not match reliably.
        Assert.Equal(harness.Clock.GetUtcNow().ToUnixTimeSeconds(), json.GetProperty("datetime").GetInt64());
        Assert.Equal("2.3.4", json.GetProperty("android_version").GetString());
        Assert.Equal("5.6.7", json.GetProperty("ios_version").GetString());
        Assert.Equal(2, json.GetProperty("att_place").GetInt32());
        Assert.Equal(4, json.GetProperty("att_version").GetInt32());
    }

    /// <summary>
    /// No player is created here, so each reply is given without a session. Two servers run one
    /// after the other: the first with its own ads document, the second with one read from a file.
    /// </summary>
    [Fact]
    public async Task The_ads_document_and_the_pack_list_are_served_before_any_login()
    {
        // The random part of the name keeps test runs that overlap from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), "ads-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, """{"adUnits": [], "logLevel": "Warn"}""");
        try
        {
            await using (var harness = await RestHarness.StartAsync(r => r with { Packs = ["p1", "p2"] }))
            {
                var ads = (await harness.GetAsync("api/videoAds/getConfig")).Json;
                var units = ads.GetProperty("adUnits").EnumerateArray().ToArray();
                Assert.Contains(units, u => u.GetProperty("adType").GetString() == "Rewarded" && u.GetProperty("adPlacementName").GetString()!.Length > 0);
                Assert.Contains(units, u => u.GetProperty("adType").GetString() == "Interstitial");
                Assert.Equal(JsonValueKind.Object, ads.GetProperty("testRewardAd").ValueKind);
                Assert.Equal(JsonValueKind.Object, ads.GetProperty("adNetworks").ValueKind);

                // Compares the raw text, so the order of the packs and the bare array form are
                // both fixed.
                Assert.Equal("[\"p1\",\"p2\"]", (await harness.GetAsync("api/getPacks?platform=Android")).Text);
                // A platform the server does not serve gets an empty list, not an error.
                Assert.Equal("[]", (await harness.GetAsync("api/getPacks?platform=Tizen")).Text);
            }

            // The file's text must come back unchanged, including its spaces, which a parse and
            // rewrite could alter.
            await using (var harness = await RestHarness.StartAsync(r => r with { AdsConfigPath = file }))
                Assert.Equal("""{"adUnits": [], "logLevel": "Warn"}""", (await harness.GetAsync("api/videoAds/getConfig")).Text);
        }
        finally
        {
            // Runs even when an assertion fails, and only after both servers have been disposed,
            // so neither is still using the file.
            File.Delete(file);
        }
    }

    /// <summary>
    /// The purchase is the same one that is granted in the next test. The missing verifier makes
    /// the difference: with nobody to confirm a receipt, the answer is a refusal and no row.
    /// </summary>
    [Fact]
    public async Task Without_a_receipt_verifier_no_purchase_is_granted()
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();

        var reply = await harness.PostAsync("api/paymentVerification", Purchase(player, "tx-1"), player.Token);

        Assert.False(reply.Json.GetProperty("result").GetBoolean());
        Assert.Equal("purchase_invalid", reply.Error);
        Assert.Equal(0L, harness.Count("payments"));
    }

    /// <summary>
    /// Sends six purchases of which a single one may be stored. The order matters: "tx-1" must be
    /// granted before its repetition and its use by another player mean anything.
    /// </summary>
    [Fact]
    public async Task A_verified_transaction_is_granted_once_and_never_to_someone_else()
    {
        await using var harness = await RestHarness.StartAsync(services: s => s.AddSingleton<IReceiptVerifier>(new PayloadVerifier()));
        var player = await harness.CreateUserAsync();
        var other = await harness.CreateUserAsync();

        var granted = await harness.PostAsync("api/paymentVerification", Purchase(player, "tx-1"), player.Token);
        // Repeating a granted transaction reports success again, so a client that missed the first
        // reply can finish, yet the row count below stays at one.
        var repeated = await harness.PostAsync("api/paymentVerification", Purchase(player, "tx-1"), player.Token);
        // The second player uses a matching id and token, so the refusal rests on the transaction
        // already belonging to someone else.
        var stolen = await harness.PostAsync("api/paymentVerification", Purchase(other, "tx-1"), other.Token);
        var unsigned = await harness.PostAsync("api/paymentVerification", Purchase(player, "tx-2", payload: "unsigned"), player.Token);
        // The verifier accepts this payload, so the server itself has to reject a pack it does not
        // sell.
        var unknownPack = await harness.PostAsync("api/paymentVerification", Purchase(player, "tx-3", pack: "free_gems"), player.Token);
        // Here the id in the body is not the bearer's, which is a credentials failure and
        // therefore has a different key from a bad purchase.
        var forOther = await harness.PostAsync("api/paymentVerification", Purchase(other, "tx-4"), player.Token);

        Assert.True(granted.Json.GetProperty("result").GetBoolean(), granted.Text);
        Assert.True(repeated.Json.GetProperty("result").GetBoolean());
        Assert.Equal("purchase_invalid", stolen.Error);
        Assert.Equal("purchase_invalid", unsigned.Error);
        Assert.Equal("purchase_invalid", unknownPack.Error);
        Assert.Equal("enter_fail", forOther.Error);
        Assert.Equal(1L, harness.Count("payments"));
    }

    [Fact]
    public async Task Push_tokens_notification_opens_and_tracking_answers_are_recorded_for_the_caller()
    {
        await using var harness = await RestHarness.StartAsync();
        var player = await harness.CreateUserAsync();
        var other = await harness.CreateUserAsync();

        Assert.True((await harness.PostAsync("api/setRegistrationId", new { id_user = player.Id, fcm_token = "fcm-token-000000001", platform = "android" }, player.Token)).Ok);
        // Sent twice on purpose: the second registration succeeds, and the count below shows that
        // it did not add a row.
        Assert.True((await harness.PostAsync("api/setRegistrationId", new { id_user = player.Id, fcm_token = "fcm-token-000000001", platform = "android" }, player.Token)).Ok);
        Assert.Equal("enter_fail", (await harness.PostAsync("api/setRegistrationId", new { id_user = other.Id, fcm_token = "fcm-token-000000002", platform = "android" }, player.Token)).Error);
        // The id is sent as a JSON number and found again below as the text '77', so both numbers
        // and strings are accepted for it.
        Assert.True((await harness.PostAsync("api/trackNotification", new { id_user = player.Id, id_notification = 77 }, player.Token)).Ok);
        Assert.Equal("enter_fail", (await harness.PostAsync("api/trackNotification", new { id_user = other.Id, id_notification = "n" }, player.Token)).Error);
        Assert.True((await harness.PostAsync("api/resultATT", new { att_place = 1, att_version = 3, att_result = 3 }, player.Token)).Ok);
        // Works without a bearer token and is stored without a user. A token that is sent but not
        // valid is refused in the next call, not treated as if it were absent.
        Assert.True((await harness.PostAsync("api/prePromptResultATT", new { att_place = 2, prompt_result = 0 })).Ok);
        Assert.Equal("enter_fail", (await harness.PostAsync("api/prePromptResultATT", new { att_place = 2, prompt_result = 1 }, "stale-token")).Error);

        Assert.Equal(1L, harness.Count("push_tokens"));
        Assert.Equal(1L, harness.Count("notification_opens", "id_notification = '77'"));
        Assert.Equal(1L, harness.Count("att_results", "kind = 'att' AND user_id IS NOT NULL AND result = 3"));
        Assert.Equal(1L, harness.Count("att_results", "kind = 'preprompt' AND user_id IS NULL AND att_place = 2"));

        var gdpr = (await harness.GetAsync("api/getGdprStatus", player.Token)).Json;
        Assert.Equal(0, gdpr.GetProperty("allow").GetInt32());
    }

    public static TheoryData<string, bool> Takeovers => new()
    {
        // who registers the token the first player's device registered, whether it moves
        { "the same device signed in as another player since", true },
        { "a player signed in elsewhere before the token was registered", false },
        { "the first player again", true },
    };

    /// <summary>
    /// What decides is the order of events: a token moves if the new player's session began after
    /// the token was registered, and stays if that session is older. A player registering their own
    /// token again is accepted too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Takeovers))]
    public async Task A_push_token_moves_to_another_player_only_from_the_device_that_changed_player(string situation, bool moves)
    {
        await using var harness = await RestHarness.StartAsync();
        const string Token = "fcm-token-0000000device";
        var elsewhere = await harness.CreateUserAsync();
        // The clock is moved between sign-in, registration and the later sign-in so that their
        // times differ. With equal times there would be no before and after to test.
        harness.Clock.Advance(TimeSpan.FromSeconds(5));
        var owner = await harness.CreateUserAsync();
        Assert.True((await harness.PostAsync("api/setRegistrationId", new { id_user = owner.Id, fcm_token = Token }, owner.Token)).Ok);
        harness.Clock.Advance(TimeSpan.FromSeconds(5));
        // The new player is created inside this arm, so that sign-in happens after the
        // registration and only for the row that needs it. The last arm covers "the first player
        // again".
        var registrant = situation switch
        {
            "the same device signed in as another player since" => await harness.CreateUserAsync(),
            "a player signed in elsewhere before the token was registered" => elsewhere,
            _ => owner,
        };

        var reply = await harness.PostAsync("api/setRegistrationId", new { id_user = registrant.Id, fcm_token = Token }, registrant.Token);

        Assert.Equal(moves ? null : "enter_fail", reply.Error);
        // The token moves and is not copied: one row remains in each case, and the next line
        // checks whose it is.
        Assert.Equal(1L, harness.Count("push_tokens"));
        Assert.Equal(1L, harness.Count("push_tokens", "user_id = " + (moves ? registrant.Id : owner.Id)));
    }

    /// <summary>
    /// The transaction goes into the signature member, while the payload is what PayloadVerifier
    /// judges. The price has a decimal comma here, so a purchase must be granted with that form as
    /// well.
    /// </summary>
    private static object Purchase(Player player, string transaction, string payload = "signed", string pack = "qtz_pack_small") => new
    {
        id_user = player.Id, platform = "4", pack, store = "GooglePlay", signature = transaction,
        payload, retail_price = "0,99", currency = "EUR", is_restoreTrans = "False",
    };

    /// <summary>
    /// Looks at nothing but the payload. Refusals for a reused transaction, an unknown pack or a
    /// foreign id must therefore come from the server and not from this verifier.
    /// </summary>
    private sealed class PayloadVerifier : IReceiptVerifier
    {
        public Task<ReceiptVerdict> VerifyAsync(PurchaseReceipt receipt, CancellationToken cancellationToken) =>
            Task.FromResult(receipt.Payload == "signed" ? new ReceiptVerdict(true) : ReceiptVerdict.Invalid("not signed"));
    }
}
