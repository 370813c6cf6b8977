/*
 * Checks how NotificationsAdapterGraphQL turns a push token or a notification into a GraphQL
 * mutation, with a loopback server as the backend. With a user id it sends one request and logs
 * the result; without one it sends nothing and logs an error. Both theories run the two calls,
 * picked by name through Invoke.
 */
using Engine.Logging;
using Modules.Firebase.Messaging;
using Modules.GraphQL;
using Modules.Tests.GraphQL.Fixtures;
using Modules.Tests.Support;

namespace Modules.Tests.Firebase.Messaging;

[Collection(StaticStateCollection.Name)]
public sealed class NotificationsAdapterGraphQLTests
{
    /// <summary>
    /// Each row holds the call, the field the server's reply is built around, the full query and
    /// the log line. The query is compared whole, so its spacing counts, including the two spaces
    /// after result.
    /// </summary>
    public static TheoryData<string, string, string, string> Calls => new()
    {
        { "register", "pushNotificationSetToken", "mutation { pushNotificationSetToken (id_user: 42, device_token: \"tok-1\") { result  } }", "Notfication Token registry result : True" },
        { "track", "pushNotificationTracking", "mutation { pushNotificationTracking (id_user: 42, notificationData: \"tok-1\") { result  } }", "Notfication tracking result : True" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task With_a_user_the_mutation_goes_out_with_its_arguments_in_order(string call, string mutation, string expectedQuery, string expectedLog)
    {
        await using var server = LoopbackHttpServer.Answering(200, "{\"data\": {\"" + mutation + "\": {\"result\": true}}}");
        using var log = LogCapture.Start();
        var adapter = new NotificationsAdapterGraphQL(new GraphQLClient(server.BaseUrl + "/graphql")) { userId = 42 };

        Invoke(adapter, call, "tok-1");
        // pending is the request the call started; awaiting it ensures the log line exists before
        // the asserts.
        await adapter.pending!;

        var request = Assert.Single(server.Requests);
        using var body = System.Text.Json.JsonDocument.Parse(request.Body);
        Assert.Equal(expectedQuery, body.RootElement.GetProperty("query").GetString());
        Assert.Contains(expectedLog, log.Messages);
    }

    [Theory]
    [InlineData("register", "User ID : -1 . FCM Notification Token not registered.")]
    [InlineData("track", "User ID : -1 . FCM Notification tok-1 not tracked.")]
    public async Task Without_a_user_nothing_is_sent_and_the_id_is_logged(string call, string expectedError)
    {
        await using var server = LoopbackHttpServer.Answering(200, "{}");
        using var log = LogCapture.Start();
        // No userId is set here, so the -1 in the expected messages is the adapter's own default.
        var adapter = new NotificationsAdapterGraphQL(new GraphQLClient(server.BaseUrl + "/graphql"));

        Invoke(adapter, call, "tok-1");

        Assert.Null(adapter.pending);
        Assert.Empty(server.Requests);
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message == expectedError);
    }

    private static void Invoke(NotificationsAdapterGraphQL adapter, string call, string value)
    {
        if (call == "register") adapter.RegisterFCMToken(value);
        else adapter.TrackFCMNotification(value);
    }
}
