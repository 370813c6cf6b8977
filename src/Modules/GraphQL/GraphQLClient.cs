using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Threading;

namespace Modules.GraphQL;

public delegate void RequestFailedEventHandler(Request request, Exception error);

public delegate void RequestRetriedEventHandler(Request request, int retryNo);

/// <summary>
/// Sends GraphQL operations to one endpoint. Requests run their HTTP exchange on a background
/// thread; the client's events are raised on the main thread one frame later, so handlers may
/// touch engine objects and never hold up the request that reported.
/// </summary>
public sealed class GraphQLClient
{
    private readonly IMainThreadDispatcher? mainThread;

    /// <param name="mainThread">Where the client's events are raised; the running host's main
    /// thread when not given.</param>
    public GraphQLClient(string url, IMainThreadDispatcher? mainThread = null)
    {
        this.url = url;
        this.mainThread = mainThread;
        Log.Info("Creating new GraphQL client for URL " + url);
    }

    public string url { get; }

    /// <summary>Bearer token for requests created from now on; empty sends none.</summary>
    public string authToken { get; set; } = "";

    /// <summary>Repeats after an HTTP-level failure for requests created from now on; attempts = this + 1.</summary>
    public int requestAutoRetries { get; set; }

    public event RequestFailedEventHandler? requestFailed;

    public event RequestRetriedEventHandler? requestRetried;

    public Request CreateRequest(QuerySection query, RequestType type, JsonObject? variables = null) =>
        new(this, query, type, variables);

    public void CancelSubscription(string socketId = "1") =>
        _ = LogFailure(WebSocketHandler.WebsocketDisconnect(socketId));

    internal void RequestFailed(Request request, Exception error) =>
        RaiseNextFrame(() => requestFailed?.Invoke(request, error));

    internal void RequestRetried(Request request, int retryNo) =>
        RaiseNextFrame(() => requestRetried?.Invoke(request, retryNo));

    // Reported from the request's background thread; handlers run on the main thread at the next frame.
    private void RaiseNextFrame(Action raise)
    {
        try
        {
            (mainThread ?? MainThread.Current).Post(() =>
            {
                try
                {
                    raise();
                }
                catch (Exception e)
                {
                    Log.Error(e, "GraphQL client event handler failed");
                }
            });
        }
        catch (MainThreadStoppedException e)
        {
            Log.Error(e, "A GraphQL client event was not raised: no game host runs");
        }
    }

    private static async Task LogFailure(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error(e, "Cancelling the GraphQL subscription failed");
        }
    }
}
