namespace Sandbox.Firebase.Messaging;

/// <summary>The ids of the messages already handed on, so a message the backend sends again (after
/// a reconnect, before it saw the acknowledgement) is not delivered twice. Only the newest ids
/// are kept: the backend resends from a short list.</summary>
public sealed class DeliveredIds(int capacity = 1000)
{
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    /// <summary>True the first time an id is seen.</summary>
    public bool Add(string id)
    {
        if (!seen.Add(id)) return false;
        order.Enqueue(id);
        if (order.Count > capacity) seen.Remove(order.Dequeue());
        return true;
    }
}
