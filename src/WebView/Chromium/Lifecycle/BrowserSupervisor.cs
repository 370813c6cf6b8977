using Engine.Logging;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// Keeps a browser running for the view: starts it, and whenever it stops or fails to start,
/// starts a new one after a pause that grows while the failures keep coming
/// (<see cref="RestartBackoff"/>). It never gives up; <see cref="RestartNow"/> cuts a pause short.
/// </summary>
internal sealed class BrowserSupervisor : IDisposable
{
    private readonly ViewContext view;
    private readonly Func<CancellationToken, Task<IRunningBrowser>> launch;
    private readonly Func<IRunningBrowser, bool, Task> setUp;
    private readonly RestartBackoff backoff;
    private readonly CancellationTokenSource lifetime = new();
    private CancellationTokenSource skipPause = new();
    private TaskCompletionSource<IRunningBrowser> ready = NewReady();
    private volatile IRunningBrowser? current;
    private IRunningBrowser? lost;
    private volatile bool disposed;

    /// <param name="launch">Starts a browser.</param>
    /// <param name="setUp">Makes a started browser ready; the flag is true when it replaces one that stopped.</param>
    public BrowserSupervisor(ViewContext view, Func<CancellationToken, Task<IRunningBrowser>> launch, Func<IRunningBrowser, bool, Task> setUp, RestartBackoff backoff)
    {
        this.view = view;
        this.launch = launch;
        this.setUp = setUp;
        this.backoff = backoff;
    }

    /// <summary>The browser stopped (or could not start); the next start follows after the pause. Main thread.</summary>
    public event Action<TimeSpan>? Stopped;

    /// <summary>A browser runs again after <see cref="Stopped"/>. Main thread.</summary>
    public event Action? Recovered;

    public IRunningBrowser? Current => current;

    /// <summary>Completes when a browser is running and set up.</summary>
    public Task<IRunningBrowser> Ready => Volatile.Read(ref ready).Task;

    public void Start() => _ = Task.Run(() => RunAsync(replacing: false));

    /// <summary>Ends a pause before the next start at once (the player asked to retry).</summary>
    public void RestartNow()
    {
        var old = Interlocked.Exchange(ref skipPause, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    private async Task RunAsync(bool replacing)
    {
        while (!disposed)
        {
            IRunningBrowser? started = null;
            try
            {
                started = await launch(lifetime.Token).ConfigureAwait(false);
                if (disposed)
                {
                    started.Dispose();
                    return;
                }
                var browser = started;
                current = browser;
                browser.Lost += () => OnLost(browser);
                // A browser handed over from elsewhere may have gone before it was watched here.
                if (browser.IsGone) OnLost(browser);
                await setUp(browser, replacing).ConfigureAwait(false);
                // Lost during the set-up: the restart that OnLost began carries on from here.
                if (!ReferenceEquals(current, browser)) return;
                backoff.Running();
                Volatile.Read(ref ready).TrySetResult(browser);
                if (replacing)
                {
                    Log.Info("[WEBVIEW] The browser runs again.");
                    view.Post(() => Recovered?.Invoke());
                }
                return;
            }
            catch (Exception e)
            {
                if (disposed) return;
                // The browser died while it was set up, and OnLost is starting the next one.
                if (started is not null && ReferenceEquals(Volatile.Read(ref lost), started)) return;
                if (started is not null && ReferenceEquals(current, started)) current = null;
                started?.Dispose();
                Log.Error(e, "[WEBVIEW] The browser could not be started");
                view.PostError("The web view's browser could not be started: " + e.Message);
            }
            await PauseAsync().ConfigureAwait(false);
            replacing = true;
        }
    }

    private void OnLost(IRunningBrowser browser)
    {
        // The stop may be reported twice (the event, and the check of a browser handed over); one restart.
        if (disposed || !ReferenceEquals(Interlocked.CompareExchange(ref current, null, browser), browser)) return;
        Volatile.Write(ref lost, browser);
        // Whoever waits for a browser that never became ready waits on for the next one.
        if (Volatile.Read(ref ready).Task.IsCompleted) Volatile.Write(ref ready, NewReady());
        browser.Dispose();
        Log.Error("[WEBVIEW] The browser stopped; starting it again.");
        view.PostError("The web view's browser stopped; it is being restarted.");
        _ = Task.Run(async () =>
        {
            await PauseAsync().ConfigureAwait(false);
            await RunAsync(replacing: true).ConfigureAwait(false);
        });
    }

    private async Task PauseAsync()
    {
        var pause = backoff.NextPause();
        CancellationTokenSource? either = null;
        Task wait;
        try
        {
            either = CancellationTokenSource.CreateLinkedTokenSource(Volatile.Read(ref skipPause).Token, lifetime.Token);
            wait = Task.Delay(pause, view.Time, either.Token);
        }
        catch (ObjectDisposedException)
        {
            // A retry of the player's replaced the pause just now: no pause.
            wait = Task.CompletedTask;
        }
        // Reported once the pause runs, so whoever ends it early or waits it out acts on a running pause.
        view.Post(() => Stopped?.Invoke(pause));
        try
        {
            await wait.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            either?.Dispose();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lifetime.Cancel();
        Volatile.Read(ref ready).TrySetCanceled();
        var browser = current;
        current = null;
        browser?.Dispose();
    }

    private static TaskCompletionSource<IRunningBrowser> NewReady() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
