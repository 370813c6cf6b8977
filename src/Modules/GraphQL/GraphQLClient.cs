using System.Text.Json.Nodes;
using Engine.Logging;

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
    // The thread that made the client is the main thread: the shared client is made by the first
    // GraphApi, which the game constructs on the main thread.
    private readonly SynchronizationContext? mainThread;

    public GraphQLClient(string url)
    {
        this.url = url;
        mainThread = SynchronizationContext.Current;
        Log.Info("Creating new GraphQL client for URL " + url);
    }

    public string url { get; }

    /// <summary>Bearer token for requests created from now on; empty sends none.</summary>
    public string authToken { get; set; } = "";

    /// <summary>Repeats after an HTTP-level failure for requests created from now on; attempts = this + 1.</summary>
    public int requestAutoRetries { get; set; }

    public event RequestFailedEventHandler? requestFailed;

    public event RequestRetriedEventHandler? requestRetried;

    /// <summary>Per-client override of the frame wait, for tests that step frames by hand.</summary>
    internal Func<Task>? nextFrame { get; set; }

    public Request CreateRequest(QuerySection query, RequestType type, JsonObject? variables = null) =>
        new(this, query, type, variables);

    public void CancelSubscription(string socketId = "1") =>
        _ = LogFailure(WebSocketHandler.WebsocketDisconnect(socketId));

    internal void RequestFailed(Request request, Exception error) =>
        RaiseNextFrame(() => requestFailed?.Invoke(request, error));

    internal void RequestRetried(Request request, int retryNo) =>
        RaiseNextFrame(() => requestRetried?.Invoke(request, retryNo));

    private void RaiseNextFrame(Action raise)
    {
        if (mainThread is null) _ = RaiseAfterFrame(raise);
        else mainThread.Post(_ => _ = RaiseAfterFrame(raise), null);
    }

    private async Task RaiseAfterFrame(Action raise)
    {
        try
        {
            // Resumes in the main thread's context, where the wait was started.
            await (nextFrame ?? NextFrame.Wait)();
            raise();
        }
        catch (Exception e)
        {
            Log.Error(e, "GraphQL client event handler failed");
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
