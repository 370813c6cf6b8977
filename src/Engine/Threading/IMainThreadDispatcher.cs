namespace Engine.Threading;

/// <summary>
/// Hands work to the main thread of one host. Callable from any thread. Once the host has
/// stopped nothing would ever run the work, so every call then fails instead of running it on
/// the calling thread.
/// </summary>
public interface IMainThreadDispatcher
{
    /// <summary>True on the host's main thread.</summary>
    bool IsMainThread { get; }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next frame.</summary>
    /// <exception cref="MainThreadStoppedException">The host has stopped.</exception>
    void Post(Action action);

    /// <summary>Completes on the main thread at the next frame; faulted with a
    /// <see cref="MainThreadStoppedException"/> when the host has stopped.</summary>
    Task NextFrame();

    /// <summary>Completes on the main thread at the first frame after <paramref name="ms"/>
    /// milliseconds of the host's clock; faulted when the host has stopped.</summary>
    Task Delay(double ms);
}
