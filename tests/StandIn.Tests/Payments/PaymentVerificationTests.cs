/*
 * Presents store receipts to a running server over REST or GraphQL and checks the answer, the
 * number of stored payments and the players' coins. A table of named scenarios says which receipts
 * to build and what should remain afterwards, and one theory runs each of them on both channels.
 * TestReceiptIssuer signs the receipts, and its public key is passed to the server when the
 * harness starts. Present hides the difference between the channels and returns only whether the
 * purchase was confirmed. Further tests cover a repeat across channels, simultaneous presentations
 * and a server started without a key.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Modules.GraphQL;
using StandIn.Tests.Rest;

namespace StandIn.Tests.Payments;

/// <summary>
/// Purchase validation over REST ("api/paymentVerification") and GraphQL ("paymentVerification"):
/// the same receipts get the same answers on both, a store transaction is granted once, and a
/// repeat by its buyer is confirmed without a second grant.
/// </summary>
public sealed class PaymentVerificationTests
{
    /// <summary>
    /// The tests expect 500 coins for the small pack, 1200 for the medium one and 3000 for the
    /// large one.
    /// </summary>
    private const string Small = "qtz_pack_small";
    private const string Medium = "qtz_pack_medium";
    private const string Large = "qtz_pack_large";

    /// <summary>
    /// Pack and Transaction are what the request claims; the signed data in Payload may say
    /// something else, and that mismatch is what several scenarios test. ByOther selects the
    /// presenting player, and Expected is the answer due for this single step.
    /// </summary>
    internal sealed record Presentation(bool ByOther, string Pack, string Transaction, string Payload, bool Expected);

    /// <summary>Builds what is presented, given the issuer and the two players' ids.</summary>
    internal delegate Presentation[] Scenario(TestReceiptIssuer issuer, string buyer, string other);

    /// <summary>
    /// Each entry pairs the steps with the totals after all of them: rows in payments and the
    /// buyer's coins. A refused scenario ends with 0 and 0, while a replay has two confirmed steps
    /// but still 1 and 500. Receipts are built by a function because they depend on ids and a key
    /// that exist only once a test runs.
    /// </summary>
    private static readonly Dictionary<string, (Scenario Steps, long Grants, long BuyerCoins)> scenarios = new()
    {
        ["genuine"] = ((i, b, o) => [Genuine(i, b, Small, i.NewTransaction(), true)], 1, 500),
        ["replay by the buyer"] = ((i, b, o) => Twice(Genuine(i, b, Small, i.NewTransaction(), true)), 1, 500),
        ["forged"] = ((i, b, o) =>
        {
            // The purchase data is right for this buyer, pack and transaction; only the key
            // differs, so a refusal has to come from the signature check.
            using var stranger = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
            var tx = i.NewTransaction();
            return [new Presentation(false, Small, tx, i.Payload(TestReceiptIssuer.PurchaseData(tx, Small, TestReceiptIssuer.AccountHash(b)), stranger), false)];
        }, 0, 0),
        ["tampered after signing"] = ((i, b, o) =>
        {
            var tx = i.NewTransaction();
            var signed = i.Payload(TestReceiptIssuer.PurchaseData(tx, Small, TestReceiptIssuer.AccountHash(b)));
            // Swaps the signed small pack for the large one and keeps the old signature. The
            // request claims the large pack too, so claim and data agree and only the signature
            // gives the change away.
            var payload = JsonNode.Parse(signed)!;
            payload["json"] = TestReceiptIssuer.PurchaseData(tx, Large, TestReceiptIssuer.AccountHash(b));
            return [new Presentation(false, Large, tx, payload.ToJsonString(), false)];
        }, 0, 0),
        ["truncated"] = ((i, b, o) =>
        {
            // Cutting the payload in half leaves broken JSON, which must be answered as a refusal
            // and not as a server failure.
            var genuine = Genuine(i, b, Small, i.NewTransaction(), false);
            return [genuine with { Payload = genuine.Payload[..(genuine.Payload.Length / 2)] }];
        }, 0, 0),
        ["not JSON"] = ((i, b, o) => [Genuine(i, b, Small, i.NewTransaction(), false) with { Payload = "signed, honestly" }], 0, 0),
        ["for another pack"] = ((i, b, o) => [Genuine(i, b, Large, i.NewTransaction(), false) with { Pack = Small }], 0, 0),
        ["for another transaction"] = ((i, b, o) => [Genuine(i, b, Small, i.NewTransaction(), false) with { Transaction = "GPA.9999-9999-9999-99999" }], 0, 0),
        ["for another player"] = ((i, b, o) => [Genuine(i, o, Small, i.NewTransaction(), false)], 0, 0),
        ["pack not on sale"] = ((i, b, o) => [Genuine(i, b, "free_gems", i.NewTransaction(), false)], 0, 0),
        ["the buyer's receipt presented by another player"] = ((i, b, o) =>
        {
            // The buyer goes first and is granted, so the other player shows a receipt that is
            // real and already used. The confirmation given to a repeat must not extend to someone
            // else.
            var genuine = Genuine(i, b, Small, i.NewTransaction(), true);
            return [genuine, genuine with { ByOther = true, Expected = false }];
        }, 1, 500),
        ["a receipt naming no player, to anyone who shows it"] = ((i, b, o) =>
        {
            // A null hash leaves the receipt without an account. Buyer, other and buyer again are
            // all refused, so no one can claim it by being first.
            var tx = i.NewTransaction();
            var unnamed = new Presentation(false, Small, tx, i.Payload(TestReceiptIssuer.PurchaseData(tx, Small, null)), false);
            return [unnamed, unnamed with { ByOther = true }, unnamed];
        }, 0, 0),
        ["cancelled"] = ((i, b, o) => [Stated(i, b, 1)], 0, 0),
        ["pending"] = ((i, b, o) => [Stated(i, b, 2)], 0, 0),
        ["the high-S twin of a genuine signature"] = ((i, b, o) =>
        {
            // For an ECDSA signature (r, s), the pair (r, n - s) verifies as well. Everything else
            // in this receipt matches, so it is refused for the form of its signature alone.
            var tx = i.NewTransaction();
            return [new Presentation(false, Small, tx, i.HighSPayload(TestReceiptIssuer.PurchaseData(tx, Small, TestReceiptIssuer.AccountHash(b))), false)];
        }, 0, 0),
    };

    /// <summary>
    /// Crosses both channels with the scenario names. Passing names and not delegates keeps each
    /// case readable in the test list, and the theory looks the steps up again by name.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var channel in new[] { "REST", "GraphQL" })
            foreach (var name in scenarios.Keys) data.Add(channel, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_receipt_is_granted_only_when_genuine_for_this_pack_and_player_and_only_once(string channel, string scenario)
    {
        using var issuer = new TestReceiptIssuer();
        await using var harness = await RestHarness.StartAsync(r => r with { StoreReceipts = issuer.Options });
        var buyer = await harness.CreateUserAsync();
        var other = await harness.CreateUserAsync();
        var (steps, grants, coins) = scenarios[scenario];

        // Both players must exist before this call, because their ids are hashed into the
        // receipts.
        var presented = steps(issuer, buyer.Id, other.Id);
        var answers = new List<bool>();
        // Steps run strictly one after another, since a later answer can depend on an earlier
        // grant.
        foreach (var step in presented)
            answers.Add(await Present(harness, channel, step.ByOther ? other : buyer, step));

        Assert.Equal(presented.Select(s => s.Expected), answers);
        // Counts all payments, not just the buyer's, so a grant to the wrong player would show
        // here as well as in the coins below.
        Assert.Equal(grants, harness.Count("payments"));
        Assert.Equal(coins, CoinsOf(harness, buyer));
        Assert.Equal(0L, CoinsOf(harness, other));
    }

    /// <summary>
    /// A grant must be remembered per transaction and not per channel: both answers are true, but
    /// the balance is 3000 and not 6000.
    /// </summary>
    [Fact]
    public async Task A_transaction_granted_over_rest_is_not_granted_again_over_graphql()
    {
        using var issuer = new TestReceiptIssuer();
        await using var harness = await RestHarness.StartAsync(r => r with { StoreReceipts = issuer.Options });
        var buyer = await harness.CreateUserAsync();
        var receipt = Genuine(issuer, buyer.Id, Large, issuer.NewTransaction(), true);

        Assert.True(await Present(harness, "REST", buyer, receipt));
        Assert.True(await Present(harness, "GraphQL", buyer, receipt));

        Assert.Equal(1L, harness.Count("payments"));
        Assert.Equal(3000L, CoinsOf(harness, buyer));
    }

    [Fact]
    public async Task The_same_receipt_presented_many_times_at_once_is_granted_once_and_confirmed_to_all()
    {
        using var issuer = new TestReceiptIssuer();
        await using var harness = await RestHarness.StartAsync(r => r with { StoreReceipts = issuer.Options });
        var buyer = await harness.CreateUserAsync();
        var receipt = Genuine(issuer, buyer.Id, Medium, issuer.NewTransaction(), true);

        // WhenAll starts all eight calls before waiting for any, with even numbers going to REST
        // and odd ones to GraphQL. They compete for the same transaction, so checking for an
        // earlier grant and storing a new one must act as one step, or the balance would exceed
        // 1200.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(n => Present(harness, n % 2 == 0 ? "REST" : "GraphQL", buyer, receipt)));

        Assert.All(answers, Assert.True);
        Assert.Equal(1L, harness.Count("payments"));
        Assert.Equal(1200L, CoinsOf(harness, buyer));
    }

    [Fact]
    public async Task Without_the_store_key_no_receipt_is_granted()
    {
        using var issuer = new TestReceiptIssuer();
        // Started without receipt options, so the server has not been given the issuer's key. A
        // correctly signed receipt must then be refused, not accepted unchecked.
        await using var harness = await RestHarness.StartAsync();
        var buyer = await harness.CreateUserAsync();

        Assert.False(await Present(harness, "REST", buyer, Genuine(issuer, buyer.Id, Small, issuer.NewTransaction(), true)));
        Assert.Equal(0L, harness.Count("payments"));
    }

    /// <summary>
    /// The account named here goes into the signed data and need not be the presenter: "for another
    /// player" passes the other's id while the buyer presents. ByOther starts as false, and callers
    /// change single properties using "with".
    /// </summary>
    private static Presentation Genuine(TestReceiptIssuer issuer, string accountOf, string pack, string transaction, bool expected) =>
        new(false, pack, transaction, issuer.Payload(TestReceiptIssuer.PurchaseData(transaction, pack, TestReceiptIssuer.AccountHash(accountOf))), expected);

    /// <summary>
    /// Signs data that is correct except for its purchase state, which is 0 in the receipts made by
    /// Genuine. The signature is valid, so the refusal must come from reading the state.
    /// </summary>
    private static Presentation Stated(TestReceiptIssuer issuer, string buyer, int purchaseState)
    {
        var tx = issuer.NewTransaction();
        return new(false, Small, tx, issuer.Payload(TestReceiptIssuer.PurchaseData(tx, Small, TestReceiptIssuer.AccountHash(buyer), purchaseState)), false);
    }

    private static Presentation[] Twice(Presentation presentation) => [presentation, presentation];

    /// <summary>
    /// The player's id is text in the harness but is compared with a numeric column, hence the
    /// parse.
    /// </summary>
    private static long CoinsOf(RestHarness harness, Player player) =>
        (long)harness.Scalar("SELECT coins FROM users WHERE id = $id", ("$id", long.Parse(player.Id, CultureInfo.InvariantCulture)))!;

    /// <summary>
    /// Sends the step as the given player, with that player's own id and token, so ByOther has to
    /// be resolved by the caller. Expected is not looked at here.
    /// </summary>
    private static async Task<bool> Present(RestHarness harness, string channel, Player player, Presentation step)
    {
        if (channel == "REST")
        {
            // REST takes id_user and platform as text, where the GraphQL mutation below takes
            // numbers.
            var reply = await harness.PostAsync("api/paymentVerification", new
            {
                id_user = player.Id, platform = "4", pack = step.Pack, store = "GooglePlay", signature = step.Transaction,
                payload = step.Payload, retail_price = "1,99", currency = "EUR", is_restoreTrans = "False",
            }, player.Token);
            var result = reply.Json.GetProperty("result").GetBoolean();
            // The error code must agree with the result: a refusal carries "purchase_invalid" and
            // a confirmation carries no error. This is checked on each REST call.
            Assert.Equal(result ? null : "purchase_invalid", reply.Error);
            return result;
        }

        var mutation = new QuerySection("paymentVerification", ["result"], new()
        {
            ["id_user"] = int.Parse(player.Id, CultureInfo.InvariantCulture), ["platform"] = 4, ["pack"] = step.Pack, ["store"] = "GooglePlay",
            ["signature"] = step.Transaction, ["payload"] = step.Payload, ["retail_price"] = "1,99", ["currency"] = "EUR",
        });
        // Posts the query text with the harness's HTTP client and uses QuerySection only to write
        // the mutation. The token is set per request, so parallel calls do not share a client's
        // sign-in state.
        using var request = new HttpRequestMessage(HttpMethod.Post, harness.Backend + "/graphql")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { query = "mutation { " + mutation + " }" }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Token);
        using var response = await harness.Http.SendAsync(request);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // A refused purchase still has to arrive as data with result false. A reply that holds
        // only errors lacks these properties and throws, so it cannot pass for a refusal.
        return answer.GetProperty("data").GetProperty("paymentVerification").GetProperty("result").GetBoolean();
    }
}
