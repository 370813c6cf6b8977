using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Modules.GraphQL;

/// <summary>Routes each "data" message to the callbacks registered for its subscription id.</summary>
public static class WebSocketEventHandler
{
    /// <summary>Callbacks by subscription id, in registration order. Lists only grow.</summary>
    public static readonly Dictionary<string, List<Action<JsonNode?>>> eventsPool = [];

    // The receive loop may run on a pool thread while a caller registers on the main thread.
    private static readonly object gate = new();

    public static void RegisterSubscriptionEvent(string id, Action<JsonNode?>? callBack)
    {
        int count;
        lock (gate)
        {
            if (!eventsPool.TryGetValue(id, out var callbacks)) eventsPool[id] = callbacks = [];
            if (callBack is not null) callbacks.Add(callBack);
            count = callbacks.Count;
        }
        Log.Error("Registered: " + count + " callback(s) for subscription \"" + id + "\"");
    }

    /// <summary>Calls every callback of the message's id, in order, with its payload.</summary>
    public static void OnEventTrigger(string result)
    {
        var message = JsonSerializer.Deserialize<SocketResult>(result, Response.jsonOptions);
        Action<JsonNode?>[] callbacks;
        lock (gate)
        {
            callbacks = message?.id is { } id && eventsPool.TryGetValue(id, out var list) ? list.ToArray() : [];
        }
        if (callbacks.Length == 0)
        {
            Log.Error("No actions to trigger were found");
            return;
        }
        foreach (var callback in callbacks) callback(message!.payload);
    }

    internal static void Clear()
    {
        lock (gate) eventsPool.Clear();
    }
}
