using System.Collections.Concurrent;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// Browsers being ended in the background (killing one and removing its profile takes a while,
/// which the main thread must not wait for). The app waits for them before it exits; browsers
/// started ahead that no view took by then are ended first.
/// </summary>
public static class BrowserTeardown
{
    private static readonly ConcurrentDictionary<Task, byte> Pending = new();
    private static readonly ConcurrentDictionary<IDisposable, byte> Standby = new();

    /// <summary>Completes when every teardown started so far is done, or after <paramref name="timeout"/>.</summary>
    public static async Task WhenDone(TimeSpan timeout)
    {
        var all = Task.WhenAll(Pending.Keys);
        await Task.WhenAny(all, Task.Delay(timeout)).ConfigureAwait(false);
    }

    /// <summary>For the end of the process: ends the browsers kept ready that nothing took, then
    /// blocks for <see cref="WhenDone"/>.</summary>
    public static void Wait(TimeSpan timeout)
    {
        foreach (var unused in Standby.Keys) unused.Dispose();
#pragma warning disable RS0030 // The process is exiting: it must not end before its browsers and their profiles are gone.
        WhenDone(timeout).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    internal static void Run(Func<Task> work)
    {
        var task = Task.Run(work);
        Pending.TryAdd(task, 0);
        task.ContinueWith(t => Pending.TryRemove(t, out _), TaskScheduler.Default);
    }

    /// <summary>A browser kept ready for a view to come: ended by <see cref="Wait"/> unless taken first.</summary>
    internal static void KeepReady(IDisposable browser) => Standby.TryAdd(browser, 0);

    internal static void Taken(IDisposable browser) => Standby.TryRemove(browser, out _);
}
