using System.Globalization;
using System.Text.Json.Nodes;

namespace Modules.GraphQL;

/// <summary>One GraphQL operation, fixed at creation with the client's settings of that moment.</summary>
public sealed class Request
{
    internal Request(GraphQLClient client, QuerySection root, RequestType type, JsonObject? variables)
    {
        this.client = client;
        this.type = type;
        this.variables = variables;
        query = string.Format(CultureInfo.InvariantCulture, "{0} {{ {1} }}", type, root);
        url = client.url;
        authToken = client.authToken;
        retryCount = client.requestAutoRetries;
    }

    public RequestType type { get; }

    public string query { get; }

    /// <summary>Kept with the request; the operation text carries its values inline, so they are not sent.</summary>
    public JsonObject? variables { get; }

    public string url { get; }

    public string authToken { get; }

    public int retryCount { get; }

    public GraphQLClient? client { get; }

    /// <summary>
    /// Sends the request off the main thread, retrying HTTP-level failures, and returns the
    /// payload of <paramref name="field"/>. When every attempt failed, the client's requestFailed
    /// reports it and the result is the default of T.
    /// </summary>
    public Task<T?> Execute<T>(string field) => Task.Run(() => ExecuteInBackground<T>(field));

    /// <summary>One attempt on the calling thread; every failure is thrown.</summary>
    public T? ExecuteSync<T>(string field) =>
        new Response(HttpHandler.PostSync(url, query, authToken)).Process<T>(field);

    /// <summary>Starts the subscription on the process's socket; <paramref name="field"/> is its id.</summary>
    public async Task ExecuteSubscription(string field, Action<JsonNode?>? callBack = null)
    {
        if (!WebSocketHandler.IsUsable) await WebSocketHandler.CreateWebsocket(url, null, WebSocketHandler.DefaultProtocol);
        // A socket another subscription is still opening takes no "start" before its handshake.
        else await WebSocketHandler.opened;
        // The callback is in place before "start" goes out: a server may answer at once, and data
        // arriving before the registration would be dropped.
        WebSocketEventHandler.RegisterSubscriptionEvent(field, callBack);
        await WebSocketHandler.Subscribe(field, query);
    }

    private async Task<T?> ExecuteInBackground<T>(string field)
    {
        string responseData;
        for (var attempt = 0; ; attempt++)
        {
            if (attempt >= 1) client?.RequestRetried(this, attempt);
            try
            {
                responseData = await HttpHandler.PostAsync(url, query, authToken).ConfigureAwait(false);
                break;
            }
            catch (Exception e) when (IsHttpLevel(e))
            {
                if (attempt < retryCount) continue;
                client?.RequestFailed(this, e);
                return default;
            }
        }
        return new Response(responseData).Process<T>(field);
    }

    // A refused connection, a bad status or a timed-out exchange; not a bad answer.
    private static bool IsHttpLevel(Exception e) =>
        e is HttpRequestException || (e is TaskCanceledException && e.InnerException is TimeoutException);
}
