using Engine.Hosting;

namespace Engine.Threading;

/// <summary>
/// The running host's main-thread dispatcher. With no host running there is no main thread to
/// hand work to: every call then fails with a <see cref="MainThreadStoppedException"/> (or a task
/// faulted with one); work is never run on the calling thread instead.
/// </summary>
public static class MainThread
{
    /// <summary>The dispatcher of the running host.</summary>
    /// <exception cref="MainThreadStoppedException">No host is running.</exception>
    public static IMainThreadDispatcher Current => GameHost.Current?.Dispatcher ?? throw NotRunning();

    /// <summary>Queues <paramref name="action"/> for the next frame of the running host.</summary>
    /// <exception cref="MainThreadStoppedException">No host is running.</exception>
    public static void Post(Action action) => Current.Post(action);

    /// <summary>Completes at the next frame of the running host; faulted when none runs.</summary>
    public static Task NextFrame() => GameHost.Current?.Dispatcher.NextFrame() ?? Task.FromException(NotRunning());

    /// <summary>Completes at the first frame after <paramref name="ms"/> milliseconds of the running
    /// host's clock; faulted when none runs.</summary>
    public static Task Delay(double ms) => GameHost.Current?.Dispatcher.Delay(ms) ?? Task.FromException(NotRunning());

    /// <summary>
    /// A task that settles like <paramref name="task"/>, but on <paramref name="main"/>'s thread.
    /// The original's failure is always observed here; when the host has stopped before the task
    /// settled, the result is faulted with the dispatcher's error.
    /// </summary>
    public static Task<T> ResumeOn<T>(this Task<T> task, IMainThreadDispatcher main)
    {
        var landed = new TaskCompletionSource<T>();
        task.ContinueWith(done =>
        {
            try
            {
                main.Post(() => landed.SetFromTask(done));
            }
            catch (MainThreadStoppedException e)
            {
                _ = done.Exception;
                landed.TrySetException(e);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return landed.Task;
    }

    /// <summary>
    /// Runs <paramref name="onMain"/> with <paramref name="task"/> on <paramref name="main"/>'s
    /// thread once the task has settled; awaiting the settled task there continues at once. When
    /// the host has stopped by then the outcome is dropped with an error in the log, and the
    /// task's failure is observed.
    /// </summary>
    public static void WhenSettled<T>(this Task<T> task, IMainThreadDispatcher main, Action<Task<T>> onMain) =>
        task.ContinueWith(done =>
        {
            try
            {
                main.Post(() => onMain(done));
            }
            catch (MainThreadStoppedException e)
            {
                Logging.Log.Error(e, "A result for the main thread arrived after its host ended; it is dropped");
                _ = done.Exception;
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    internal static MainThreadStoppedException NotRunning() => new();
}
