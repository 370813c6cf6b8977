using System.Collections.Concurrent;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// Browsers being ended in the background (killing one and removing its profile takes a while,
/// which the main thread must not wait for). The app waits for them before it exits.
/// </summary>
public static class BrowserTeardown
{
    private static readonly ConcurrentDictionary<Task, byte> Pending = new();

    /// <summary>Completes when every teardown started so far is done, or after <paramref name="timeout"/>.</summary>
    public static async Task WhenDone(TimeSpan timeout)
    {
        var all = Task.WhenAll(Pending.Keys);
        await Task.WhenAny(all, Task.Delay(timeout)).ConfigureAwait(false);
    }

    /// <summary>Blocks for <see cref="WhenDone"/> (for the end of the process).</summary>
    public static void Wait(TimeSpan timeout) => WhenDone(timeout).GetAwaiter().GetResult();

    internal static void Run(Action work)
    {
        var task = Task.Run(work);
        Pending.TryAdd(task, 0);
        task.ContinueWith(t => Pending.TryRemove(t, out _), TaskScheduler.Default);
    }
}
