using Engine.Time;

namespace Engine.Threading;

/// <summary>
/// Per-frame waits: the next frame, a condition, a span of real time. Checked once per frame on
/// the main thread; a wait added while the checks run is looked at from the next frame on.
/// Waits complete on the main thread with inline continuations, so the code after an
/// <c>await Frame.Next()</c> runs during that frame's wait stage.
/// </summary>
public sealed class FrameWaits
{
    private readonly IClock clock;
    private readonly object gate = new();
    private List<Wait> waits = [];
    private List<Wait> checking = [];

    public FrameWaits(IClock clock) => this.clock = clock;

    /// <summary>Called after a wait is added (on the adding thread), so an idle loop can wake up.</summary>
    public Action? WaitAdded { get; set; }

    public int Count
    {
        get { lock (gate) return waits.Count; }
    }

    /// <summary>Milliseconds until the earliest timed wait ends; 0 when a frame or condition wait is pending.</summary>
    public double? MsUntilNextDue
    {
        get
        {
            lock (gate)
            {
                if (waits.Count == 0) return null;
                var now = clock.NowMs;
                return waits.Min(w => w.UntilMs is { } until ? Math.Max(0, until - now) : 0);
            }
        }
    }

    public Task NextFrame() => Add(new Wait(null, null));

    public Task Until(Func<bool> condition) => Add(new Wait(condition, null));

    public Task Delay(double ms) => Add(new Wait(null, clock.NowMs + Math.Max(0, ms)));

    private Task Add(Wait wait)
    {
        lock (gate) waits.Add(wait);
        WaitAdded?.Invoke();
        return wait.Source.Task;
    }

    public void Update()
    {
        lock (gate) (checking, waits) = (waits, checking);

        var now = clock.NowMs;
        var keep = new List<Wait>();
        foreach (var wait in checking)
        {
            bool done;
            try
            {
                done = wait.UntilMs is { } until ? now >= until : wait.Condition is null || wait.Condition();
            }
            catch (Exception e)
            {
                wait.Source.TrySetException(e);
                continue;
            }
            if (done) wait.Source.TrySetResult();
            else keep.Add(wait);
        }
        checking.Clear();

        if (keep.Count > 0)
            lock (gate) waits.InsertRange(0, keep);
    }

    /// <summary>Ends every wait as cancelled (the host is shutting down).</summary>
    public void CancelAll()
    {
        List<Wait> all;
        lock (gate)
        {
            all = [.. waits];
            waits.Clear();
        }
        foreach (var wait in all) wait.Source.TrySetCanceled();
    }

    private sealed class Wait(Func<bool>? condition, double? untilMs)
    {
        public Func<bool>? Condition { get; } = condition;

        public double? UntilMs { get; } = untilMs;

        // Continuations run inline: completing on the main thread resumes awaiters in this frame.
        public TaskCompletionSource Source { get; } = new();
    }
}
