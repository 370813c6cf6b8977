/*
 * Drives the GraphQL endpoint of an in-process server through the module library's client and
 * checks what the server stored. A test starts a server, creates a player directly in the
 * repository, builds a client that carries that player's access token, and executes requests made
 * by the helpers. Results are then compared with the database, the GraphQL store or the event hub,
 * so an answer and its side effect are both checked. The subscription test also uses a socket that
 * the library shares across the process, which is why the tests belong to a collection that does
 * not run in parallel.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Modules.GraphQL;
using StandIn.GraphQL;
using StandIn.Hosting;
using StandIn.Rest;
using StandIn.Rest.Storage;
using StandIn.Tests.Payments;

namespace StandIn.Tests.GraphQL;

/// <summary>The stand-in's GraphQL endpoint, driven by the module library's own client.</summary>
[Collection(ModuleClientCollection.Name)]
public sealed class StandInGraphQLTests
{
    /// <summary>
    /// Serves twice: QuerySection.FromType turns its members into the selection sent to the server,
    /// and Execute fills an instance from the reply. Renaming a field therefore changes the query
    /// as well. Being a record, it also gives the tests value equality and copies made using
    /// "with".
    /// </summary>
    private sealed record UserInfo
    {
        public string device_token = "";
        public string username = "";
        public string country = "";
        public int reg_platform = 0;
        public int id_user = 0;
    }

    /// <summary>
    /// Leaves the client without a token. Authentication sets one later, and the tests of invalid
    /// operations and of the web origin send requests without any.
    /// </summary>
    private static GraphQLClient Client(StandInServer server) => new(server.BackendBaseUrl + "/graphql");

    /// <summary>
    /// The default payload has the shape of a receipt envelope, but no issuer signed it, so a test
    /// that omits the payload presents a purchase to be refused. GenuinePayment replaces it with a
    /// signed one. The transaction id travels in the "signature" argument, while the cryptographic
    /// signature sits inside the payload.
    /// </summary>
    private static Request Payment(GraphQLClient client, string transaction, int idUser = 7, string pack = "qtz_pack_small",
        string payload = "{\"json\":\"{}\",\"signature\":\"s\"}") => client.CreateRequest(
        new QuerySection("paymentVerification", ["result"], new()
        {
            ["id_user"] = idUser, ["platform"] = 4, ["pack"] = pack, ["store"] = "GooglePlay", ["signature"] = transaction,
            ["payload"] = payload, ["retail_price"] = "0,99", ["currency"] = "EUR",
        }),
        RequestType.mutation);

    /// <summary>A payment of a genuine store receipt for the player.</summary>
    private static Request GenuinePayment(GraphQLClient client, TestReceiptIssuer issuer, int idUser, string transaction, string pack = "qtz_pack_small") =>
        Payment(client, transaction, idUser, pack,
            issuer.Payload(TestReceiptIssuer.PurchaseData(transaction, pack, TestReceiptIssuer.AccountHash(idUser.ToString(System.Globalization.CultureInfo.InvariantCulture)))));

    /// <summary>A server that checks receipts with the issuer's key, and one of its players.</summary>
    private static async Task<(StandInServer Server, int Player)> StartWithPlayer(TestReceiptIssuer issuer)
    {
        // The server gets its public key from this issuer, so receipts in the test must come from
        // the same instance. Another issuer has another key pair, and its receipts would not
        // verify.
        var server = await StandInServer.StartAsync(StandInOptions.ForTests() with { Rest = new RestOptions { StoreReceipts = issuer.Options } });
        return (server, NewPlayer(server));
    }

    /// <summary>
    /// Writes the player straight to the repository, so no login or Firebase token is needed. The
    /// id is narrowed to int because the requests here send id_user as an int.
    /// </summary>
    internal static int NewPlayer(StandInServer server) => (int)server.App.Services.GetRequiredService<UserRepository>()
        .Create(new NewUser(null, "en", 0, new DeviceReport("android", null, null, null, null, null, "EUR", null))).Id;

    /// <summary>A client signed in as the player, with the access token a login gives.</summary>
    internal static GraphQLClient SignedIn(StandInServer server, int player) =>
        new(server.BackendBaseUrl + "/graphql") { authToken = server.App.Services.GetRequiredService<SessionRepository>().Create(player).AccessToken };

    /// <summary>
    /// One instance must both sign the tokens and configure the server through Trusting, otherwise
    /// the server has no reason to accept what For issues.
    /// </summary>
    private static readonly FirebaseTokens firebaseTokens = new();

    // The caller proves with a Firebase ID token that it is the user the device token names.
    private static Request Authentication(GraphQLClient client, string deviceToken, string username)
    {
        // This changes the client that was passed in, and the token stays on it. Execute one
        // authentication before building the next on the same client, or the later device token's
        // credentials replace the earlier ones.
        client.authToken = firebaseTokens.For(deviceToken);
        // The user fields are wrapped in a "user" section because the schema puts the record one
        // level below the field. Selecting them directly under "authentication" is rejected, as
        // the test of invalid operations shows.
        return client.CreateRequest(
            new QuerySection("authentication", [new QuerySection("user", QuerySection.FromType<UserInfo>())],
                new() { ["device_token"] = deviceToken, ["username"] = username }),
            RequestType.query);
    }

    /// <summary>
    /// Reads through a separate connection, so it sees only what the server has committed. The cast
    /// unboxes the scalar, so the query must yield a 64-bit integer, as COUNT(*) does here; another
    /// type would throw.
    /// </summary>
    private static long Count(StandInServer server, string sql)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Distinguishes the answer from the grant: three of the four presentations are answered true,
    /// yet only two rows are stored.
    /// </summary>
    [Fact]
    public async Task A_purchase_is_granted_once_per_store_transaction_and_its_repeat_is_confirmed()
    {
        using var issuer = new TestReceiptIssuer();
        var (server, player) = await StartWithPlayer(issuer);
        // Names declared by deconstruction cannot be "await using" variables themselves, so a
        // second variable takes on the disposal. It runs in reverse order: the server stops before
        // the issuer's key is released.
        await using var _ = server;
        var client = SignedIn(server, player);

        Assert.True(await GenuinePayment(client, issuer, player, "GPA.1").Execute<bool>("paymentVerification"));
        // Same transaction again: the buyer is told true, so a client that lost the first answer
        // can finish, but no row is added.
        Assert.True(await GenuinePayment(client, issuer, player, "GPA.1").Execute<bool>("paymentVerification"));
        Assert.True(await GenuinePayment(client, issuer, player, "GPA.2").Execute<bool>("paymentVerification"));
        // Uses the default unsigned payload, so a new transaction id alone is not enough to be
        // granted.
        Assert.False(await Payment(client, "GPA.3", player).Execute<bool>("paymentVerification"));

        // GPA.1 counts once despite two confirmations, GPA.2 counts once, and GPA.3 left nothing.
        Assert.Equal(2, Count(server, "SELECT COUNT(*) FROM payments WHERE user_id = " + player));
    }

    /// <summary>
    /// Checks through GraphQLStore, not only through the replies, that the last push token wins and
    /// that a refused tracking call stores nothing.
    /// </summary>
    [Fact]
    public async Task Push_token_and_notification_tracking_are_stored()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        var player = NewPlayer(server);
        var client = SignedIn(server, player);
        var store = server.App.Services.GetRequiredService<GraphQLStore>();

        var tokenSet = await client.CreateRequest(
            new QuerySection("pushNotificationSetToken", ["result"], new() { ["id_user"] = player, ["device_token"] = "fcm-1" }),
            RequestType.mutation).Execute<bool>("pushNotificationSetToken");
        var replaced = await client.CreateRequest(
            new QuerySection("pushNotificationSetToken", ["result"], new() { ["id_user"] = player, ["device_token"] = "fcm-2" }),
            RequestType.mutation).Execute<bool>("pushNotificationSetToken");
        var tracked = await client.CreateRequest(
            new QuerySection("pushNotificationTracking", ["result"], new() { ["id_user"] = player, ["notificationData"] = "{\"campaign\":\"x\"}" }),
            RequestType.mutation).Execute<bool>("pushNotificationTracking");
        // Not awaited here, so that the assertion below observes the failure. The id -1 is not the
        // signed-in player's, and the client turns the refusal into an exception.
        var refused = client.CreateRequest(
            new QuerySection("pushNotificationTracking", ["result"], new() { ["id_user"] = -1, ["notificationData"] = "n" }),
            RequestType.mutation).Execute<bool>("pushNotificationTracking");
        await Assert.ThrowsAsync<GraphQLException>(() => refused);

        Assert.Equal((true, true, true), (tokenSet, replaced, tracked));
        Assert.Equal("fcm-2", store.PushTokenOf(player));
        Assert.Equal(["{\"campaign\":\"x\"}"], store.TrackedNotificationsOf(player));
        // The refused call must leave no trace even under the id it named.
        Assert.Empty(store.TrackedNotificationsOf(-1));
    }

    [Fact]
    public async Task Authentication_returns_the_player_record_one_level_below_the_field()
    {
        // Trusting adds the test's token issuer to the options; without it the ID tokens sent by
        // Authentication would have nothing to be checked against.
        await using var server = await StandInServer.StartAsync(firebaseTokens.Trusting(StandInOptions.ForTests()));
        var client = Client(server);

        // The device token is the identity and the username is only data: the same uid with a new
        // name must return the same id_user with the name changed, while a second uid must get
        // another id.
        var first = await Authentication(client, "firebase-uid-1", "Ann").Execute<UserInfo>("authentication");
        var renamed = await Authentication(client, "firebase-uid-1", "Anna").Execute<UserInfo>("authentication");
        var other = await Authentication(client, "firebase-uid-2", "Bob").Execute<UserInfo>("authentication");

        Assert.NotNull(first);
        // The id is assigned by the server, so the expected record borrows it from the reply; the
        // remaining fields are compared with fixed values.
        Assert.Equal(new UserInfo { device_token = "firebase-uid-1", username = "Ann", country = "", reg_platform = 4, id_user = first.id_user }, first);
        Assert.Equal(first with { username = "Anna" }, renamed);
        Assert.NotEqual(first.id_user, other!.id_user);
    }

    [Fact]
    public async Task Invalid_operations_come_back_as_errors_that_the_client_throws()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        var client = Client(server);

        // The flat selection directly under "authentication" is not part of the schema.
        var flat = client.CreateRequest(
            new QuerySection("authentication", QuerySection.FromType<UserInfo>(), new() { ["device_token"] = "u", ["username"] = "n" }),
            RequestType.query);
        var error = await Assert.ThrowsAsync<GraphQLException>(() => flat.Execute<UserInfo>("authentication"));
        Assert.Contains("Cannot query field", error.Message, StringComparison.Ordinal);

        // The token is issued for an empty uid as well, so both names agree and the refusal is
        // about the emptiness itself.
        var empty = Authentication(client, "", "n");
        error = await Assert.ThrowsAsync<GraphQLException>(() => empty.Execute<UserInfo>("authentication"));
        Assert.Contains("device_token must not be empty", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Graphql_is_served_on_the_backend_origin_only()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());

        // The same path on the web address. The client reports false here and does not throw
        // GraphQLException, so the test also checks that no payment was stored.
        var onWeb = new GraphQLClient(server.WebBaseUrl + "/graphql");
        Assert.False(await Payment(onWeb, "GPA.1").Execute<bool>("paymentVerification"));
        Assert.Equal(0, Count(server, "SELECT COUNT(*) FROM payments"));
    }

    /// <summary>
    /// The order matters: open the socket, subscribe, wait until the hub knows the subscriber, and
    /// only then cause events. The player's two events must arrive in the order they were caused,
    /// without the other player's.
    /// </summary>
    [Fact]
    public async Task A_subscription_receives_the_users_events_until_it_is_cancelled()
    {
        using var issuer = new TestReceiptIssuer();
        var (server, player) = await StartWithPlayer(issuer);
        await using var _ = server;
        var hub = server.App.Services.GetRequiredService<UserEventHub>();
        var client = SignedIn(server, player);
        var someoneElse = SignedIn(server, NewPlayer(server));
        var received = new List<JsonNode?>();
        // Continuations run asynchronously so that SetResult does not resume the test inside the
        // callback, while the lock on the list is still held.
        var two = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // The library opens its socket without the bearer token unless asked to; a signed-in socket is asked for here.
        await WebSocketHandler.CreateWebsocket(server.BackendBaseUrl + "/graphql", client.authToken);
        await client.CreateRequest(new QuerySection("userEvents", ["kind", "data"], new() { ["id_user"] = player }), RequestType.subscription)
            .ExecuteSubscription("1", payload =>
            {
                lock (received)
                {
                    received.Add(payload);
                    // Compares with exactly 2 because SetResult throws if it is called a second
                    // time.
                    if (received.Count == 2) two.SetResult();
                }
            });
        // Sending the subscription does not mean the server has registered it. An event raised
        // before that could be missed, and the test would wait in vain for two.
        await hub.WaitForSubscriber(player).WaitAsync(TimeSpan.FromSeconds(10));

        // Relies on ids being handed out consecutively: the other player was created right after
        // this one, so its id is player + 1. Its event comes first on purpose, since a leak would
        // then show up as the first received payload.
        await someoneElse.CreateRequest(
            new QuerySection("pushNotificationTracking", ["result"], new() { ["id_user"] = player + 1, ["notificationData"] = "someone else" }),
            RequestType.mutation).Execute<bool>("pushNotificationTracking");
        await client.CreateRequest(
            new QuerySection("pushNotificationTracking", ["result"], new() { ["id_user"] = player, ["notificationData"] = "opened Zoé" }),
            RequestType.mutation).Execute<bool>("pushNotificationTracking");
        await GenuinePayment(client, issuer, player, "GPA.9").Execute<bool>("paymentVerification");
        await two.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The relaxed encoder keeps "é" as it is; the default one would write it as an escape
        // sequence and the text would not match. The accented letter also checks that non-ASCII
        // text survives the socket.
        Assert.Equal(
            ["""{"data":{"userEvents":{"kind":"notification_tracked","data":"opened Zoé"}}}""", """{"data":{"userEvents":{"kind":"payment_verified","data":"qtz_pack_small"}}}"""],
            received.Select(payload => payload!.ToJsonString(new System.Text.Json.JsonSerializerOptions
            {
                Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            })));

        // Cancelling is only complete once the hub has dropped the subscriber, so the test waits
        // for the server's side too.
        client.CancelSubscription();
        await hub.WaitForNoSubscriber(player).WaitAsync(TimeSpan.FromSeconds(10));
    }
}

/// <summary>
/// The class only carries the definition. A test class that uses the library's subscription socket
/// has to name this collection, or it may run alongside others and share their socket.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ModuleClientCollection
{
    // The module's subscription socket is one per process.
    public const string Name = "Module GraphQL client";
}
