using System.Collections.Concurrent;

namespace Modules.Tests.GraphQL.Fixtures;

/// <summary>
/// A stand-in for the engine's main thread: posts only queue, and run when the test pumps them,
/// so a test can tell what happened on "the main thread" and when.
/// </summary>
public sealed class QueueSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main thread is never blocked on.");

    /// <summary>Runs what is queued now (and what that queues in turn) with this context current.</summary>
    public void RunPending()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (queue.TryDequeue(out var item)) item.Callback(item.State);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs <paramref name="action"/> as if on the main thread (e.g. to create a client there).</summary>
    public T Run<T>(Func<T> action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            return action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
