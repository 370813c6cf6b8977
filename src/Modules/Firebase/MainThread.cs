using Engine.Hosting;
using Engine.Threading;

namespace Modules.Firebase;

/// <summary>
/// Moves SDK results to the engine's main thread. The SDK completes its tasks on threads of its
/// own; the services only touch their state and raise their events on the main thread.
/// </summary>
internal static class MainThread
{
    /// <summary>
    /// The main thread as seen from the caller: the frame loop's context when called inside a
    /// frame, else the running host. Without either (no engine at all) work runs where it lands.
    /// </summary>
    public static Action<Action> Capture()
    {
        var context = SynchronizationContext.Current as FrameSynchronizationContext;
        var host = context is null ? GameHost.Current : null;
        return action =>
        {
            if (context is not null) context.Post(_ => action(), null);
            else if (host is not null) host.Post(action);
            else action();
        };
    }

    /// <summary>
    /// A task that settles like <paramref name="task"/>, but on the main thread. The original's
    /// failure is always observed here, so a faulted SDK task never goes unobserved.
    /// </summary>
    public static Task<T> ResumeOn<T>(this Task<T> task, Action<Action> main)
    {
        var landed = new TaskCompletionSource<T>();
        task.ContinueWith(done =>
        {
            var failure = done.Exception;
            main(() =>
            {
                if (failure is not null) landed.SetException(failure.InnerExceptions);
                else if (done.IsCanceled) landed.SetCanceled();
                else landed.SetResult(done.Result);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return landed.Task;
    }
}
