/*
 * Checks how the HTTP and the GraphQL purchase validators turn a store receipt into a request and
 * the backend's answer into a verdict. Most tests answer from a loopback server with a fixed
 * status and body, call a validator, then look at the verdict, the recorded request or the
 * captured log. Receipts that cannot be parsed are tested apart, as they must fail before a
 * request is made. The runner makes a new instance for each case, so every case starts its own log
 * capture and sets a German culture, and Dispose undoes both.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.GraphQL;
using Modules.Purchasing;
using Modules.Tests.GraphQL.Fixtures;
using Modules.Tests.Json;

namespace Modules.Tests.Purchasing;

public sealed class ValidatorTests : IDisposable
{
    /// <summary>
    /// JSON held as text: the receipt carries it as a string member, not as a nested object, so a
    /// validator has to pass it on as one string with its quotes intact.
    /// </summary>
    private const string Payload = """{"json":"{}","signature":"c2ln"}""";

    /// <summary>
    /// The anonymous object takes the member name "Payload" from the constant, so renaming the
    /// constant would change the receipt and break parsing.
    /// </summary>
    private static readonly string GoodReceipt = JsonSerializer.Serialize(new { Store = "GooglePlay", TransactionID = "GPA.1234", Payload });

    /// <summary>
    /// Read in a field initializer, which runs before the constructor body changes the culture, so
    /// this is the runner's own culture.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly LogCapture log = LogCapture.Start();

    /// <summary>
    /// German writes a decimal comma, so the price 1.99 is expected as "1,99" in both requests.
    /// With the machine's own culture the expected text would vary from one machine to another.
    /// </summary>
    public ValidatorTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        log.Dispose();
    }

    /// <summary>
    /// The transaction id matches the one in GoodReceipt. The receipt is replaced last, so a test
    /// can pass null or broken text while the rest of the purchase stays valid.
    /// </summary>
    private static StoreProduct Purchase(string? receipt) =>
        ScriptedStore.Purchased(ScriptedStore.Product("qtz_pack_small", storeSpecificId: "gp.qtz_pack_small", price: 1.99m), "GPA.1234") with { Receipt = receipt };

    /// <summary>
    /// The address is the whole endpoint, path included, since the HTTP validator posts to the base
    /// address itself. Without a handler the client uses the real network stack; the caller
    /// disposes it.
    /// </summary>
    private static JsonHttpClient HttpClientFor(string address, HttpMessageHandler? handler = null)
    {
        var client = handler is null ? new JsonHttpClient(verbose: false) : new JsonHttpClient(handler, verbose: false);
        client.BaseAddress = new Uri(address);
        return client;
    }

    private static GraphQLClient GraphqlClientFor(string url) => new(url);

    /// <summary>
    /// Compares only the start of the exception's type name after the "$". "System.Text.Json.Json"
    /// therefore matches both JsonException and the more specific JsonReaderException.
    /// </summary>
    private bool LoggedDollarLine(string exceptionStart) => log.Lines.Any(l => l.Level == LogLevel.Error
        && l.Message.StartsWith("[InAppPurchase] Validation Request failed: $" + exceptionStart, StringComparison.Ordinal));

    [Fact]
    public async Task The_http_validator_posts_string_members_in_the_backends_order_to_the_base_address()
    {
        await using var server = LoopbackHttpServer.Answering(200, """{"result": true}""");
        using var client = HttpClientFor(server.BaseUrl + "/api/paymentVerification");

        Assert.True(await new IAPHttpValidator(client, 42).Validate(Purchase(GoodReceipt)));

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/paymentVerification"), (request.Method, request.Path));
        using var body = JsonDocument.Parse(request.Body);
        // EnumerateObject yields members in document order, so a reordered body fails. GetString
        // throws on a JSON number or boolean, so "42" and "False" must be sent as strings.
        Assert.Equal(
            [
                ("id_user", "42"), ("platform", "4"), ("pack", "qtz_pack_small"), ("store", "GooglePlay"), ("signature", "GPA.1234"),
                ("payload", Payload), ("retail_price", "1,99"), ("currency", "EUR"), ("is_restoreTrans", "False"),
            ],
            body.RootElement.EnumerateObject().Select(m => (m.Name, m.Value.GetString())));
    }

    /// <summary>
    /// The last column is the exception expected in the log, null for none. A result of the string
    /// "true" is refused without an exception, and a 500 is refused even though its body says true.
    /// </summary>
    [Theory]
    [InlineData(200, """{"result": true, "error": null}""", true, null)]
    [InlineData(200, """{"result": false, "error": "duplicate"}""", false, null)]
    [InlineData(200, """{"error": "no result"}""", false, null)]
    [InlineData(200, """{"result": "true"}""", false, null)]
    [InlineData(200, "<html>gateway</html>", false, "System.Text.Json.Json")]
    [InlineData(500, """{"result": true}""", false, "System.Net.Http.HttpRequestException")]
    public async Task The_http_validator_is_valid_only_for_a_true_result(int status, string answer, bool valid, string? exception)
    {
        await using var server = LoopbackHttpServer.Answering(status, answer);
        using var client = HttpClientFor(server.BaseUrl + "/verify");

        Assert.Equal(valid, await new IAPHttpValidator(client, 7).Validate(Purchase(GoodReceipt)));

        // With no exception expected, the prefix falls back to "System.", so the case fails if an
        // exception from any System namespace was logged.
        Assert.Equal(exception is not null, LoggedDollarLine(exception ?? "System."));
    }

    /// <summary>
    /// The status decides first: 408, 429, 500 and 503 count as unreachable whatever the body says,
    /// while 400 and 401 are refusals. An unreadable body under status 200 is a refusal too.
    /// </summary>
    [Theory]
    [InlineData(200, """{"result": true}""", ValidationOutcome.Valid)]
    [InlineData(200, """{"result": false, "error": "duplicate"}""", ValidationOutcome.Invalid)]
    [InlineData(200, "<html>gateway</html>", ValidationOutcome.Invalid)]
    [InlineData(400, """{"result": true}""", ValidationOutcome.Invalid)]
    [InlineData(401, "", ValidationOutcome.Invalid)]
    [InlineData(408, "", ValidationOutcome.Unreachable)]
    [InlineData(429, "", ValidationOutcome.Unreachable)]
    [InlineData(500, """{"result": true}""", ValidationOutcome.Unreachable)]
    [InlineData(503, "", ValidationOutcome.Unreachable)]
    public async Task The_http_validator_tells_a_backend_that_could_not_answer_from_one_that_refused(int status, string answer, ValidationOutcome outcome)
    {
        await using var server = LoopbackHttpServer.Answering(status, answer);
        using var client = HttpClientFor(server.BaseUrl + "/verify");

        Assert.Equal(outcome, await new IAPHttpValidator(client, 7).Check(Purchase(GoodReceipt)));
    }

    [Fact]
    public async Task A_closed_port_is_a_backend_that_could_not_be_reached()
    {
        // Port 0 lets the system pick a free port. It has to be read before Stop, because a
        // stopped listener reports the requested port 0 again; after Stop nothing listens there
        // and the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = HttpClientFor("http://127.0.0.1:" + port + "/verify");

        Assert.Equal(ValidationOutcome.Unreachable, await new IAPHttpValidator(client, 7).Check(Purchase(GoodReceipt)));
    }

    [Fact]
    public async Task The_graphql_validator_sends_the_paymentVerification_mutation_built_by_the_query_builder()
    {
        await using var server = LoopbackHttpServer.Answering(200, """{"data": {"paymentVerification": {"result": true}}}""");

        Assert.True(await new IAPGraphqlValidator(GraphqlClientFor(server.BaseUrl + "/graphql"), 42).Validate(Purchase(GoodReceipt)));

        using var body = JsonDocument.Parse(Assert.Single(server.Requests).Body);
        // The whole query text is compared, down to the two spaces after "result". Unlike the HTTP
        // body, id_user and platform are bare numbers here and is_restoreTrans is absent; the
        // payload's quotes are escaped once to fit in a GraphQL string.
        Assert.Equal(
            "mutation { paymentVerification (id_user: 42, platform: 4, pack: \"qtz_pack_small\", store: \"GooglePlay\", signature: \"GPA.1234\", "
            + "payload: \"{\\\"json\\\":\\\"{}\\\",\\\"signature\\\":\\\"c2ln\\\"}\", retail_price: \"1,99\", currency: \"EUR\") { result  } }",
            body.RootElement.GetProperty("query").GetString());
    }

    /// <summary>
    /// A plain false is an ordinary answer and logs nothing; an "errors" answer surfaces as a
    /// logged exception, and the verdict is false as well.
    /// </summary>
    [Theory]
    [InlineData("""{"data": {"paymentVerification": {"result": false}}}""", null)]
    [InlineData("""{"errors": [{"message": "denied"}]}""", "Modules.GraphQL.GraphQLException")]
    public async Task The_graphql_validator_reads_the_result_and_logs_a_failed_answer(string answer, string? exception)
    {
        await using var server = LoopbackHttpServer.Answering(200, answer);

        Assert.False(await new IAPGraphqlValidator(GraphqlClientFor(server.BaseUrl), 42).Validate(Purchase(GoodReceipt)));

        Assert.Equal(exception is not null, LoggedDollarLine(exception ?? "Modules."));
    }

    /// <summary>
    /// Each row pairs a receipt with a fragment of the logged reason. The 5000 open brackets nest
    /// deeper than the JSON reader allows, yet must stay under Receipt.MaxLength to get that
    /// reason. The last row wraps MaxLength letters in 13 more characters, so it is just over the
    /// limit.
    /// </summary>
    public static TheoryData<string?, string> BadReceipts() => new()
    {
        { null, "the receipt is empty" },
        { "", "the receipt is empty" },
        { "GPA.1234", "the receipt is not JSON" },
        { """["GooglePlay", "GPA.1234"]""", "the receipt is a JSON Array, not an object" },
        { """{"Store": "GooglePlay", "TransactionID": "GPA.1234"}""", "the receipt has no \"Payload\"" },
        { """{"Store": 5, "TransactionID": "GPA.1234", "Payload": "{}"}""", "the receipt's \"Store\" is a JSON Number, not a string" },
        { new string('[', 5000), "the receipt is not JSON" },
        { "{\"Store\": \"" + new string('x', Receipt.MaxLength) + "\"}", "characters long, more than " + Receipt.MaxLength },
    };

    [Theory]
    [MemberData(nameof(BadReceipts))]
    public async Task A_receipt_that_is_not_a_store_receipt_is_invalid_with_a_clear_line_and_nothing_is_sent(string? receipt, string reason)
    {
        var transport = new StubHandler(HttpStatusCode.OK, """{"result": true}""");
        using var client = HttpClientFor("http://127.0.0.1:9/verify", transport);
        // This client has no stub transport; that it stopped at the receipt shows in the log,
        // where a failed connection would have left a different exception type.
        var graphql = GraphqlClientFor("http://127.0.0.1:9/graphql");

        Assert.False(await new IAPHttpValidator(client, 1).Validate(Purchase(receipt)));
        Assert.False(await new IAPGraphqlValidator(graphql, 1).Validate(Purchase(receipt)));

        Assert.Empty(transport.Sent);
        var lines = log.Lines.Where(l => l.Message.StartsWith("[InAppPurchase] Validation Request failed: $Modules.Purchasing.InvalidReceiptException", StringComparison.Ordinal)).ToArray();
        // One line from each validator, both giving the same reason.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains(reason, l.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Receipt_members_are_matched_by_name_whatever_their_case()
    {
        // The unknown member "extra" is skipped, even though its value is an array and not a
        // string.
        var receipt = Receipt.Parse("""{"payload": "p", "STORE": "s", "transactionId": "t", "extra": [1]}""");

        Assert.Equal(new Receipt("s", "t", "p"), receipt);
    }
}
