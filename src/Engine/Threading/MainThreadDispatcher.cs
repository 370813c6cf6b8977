namespace Engine.Threading;

/// <summary>The main-thread dispatcher of one host: its scheduler for posted work, its frame
/// waits for the next frame and delays. <see cref="Stop"/> is called when the host ends.</summary>
public sealed class MainThreadDispatcher : IMainThreadDispatcher
{
    private readonly Scheduler scheduler;
    private readonly FrameWaits frameWaits;
    private volatile bool stopped;

    public MainThreadDispatcher(Scheduler scheduler, FrameWaits frameWaits)
    {
        this.scheduler = scheduler;
        this.frameWaits = frameWaits;
    }

    public bool IsMainThread => scheduler.IsMainThread;

    public bool IsStopped => stopped;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (stopped) throw MainThread.NotRunning();
        scheduler.Add(action);
    }

    public Task NextFrame() => stopped ? Task.FromException(MainThread.NotRunning()) : frameWaits.NextFrame();

    public Task Delay(double ms) => stopped ? Task.FromException(MainThread.NotRunning()) : frameWaits.Delay(ms);

    /// <summary>From now on every call fails: the host will run no more frames.</summary>
    public void Stop() => stopped = true;
}
