using Engine.Logging;
using Engine.Time;

namespace Engine.Threading;

/// <summary>
/// Work queued for the main thread. Anything may add from any thread; the queue runs only when the
/// main thread calls <see cref="Update"/>, once per frame. Built from an "is this the main thread"
/// test and a clock so it can be tested alone.
/// </summary>
public sealed class Scheduler
{
    private readonly Func<bool> isMainThread;
    private readonly IClock clock;
    private readonly object gate = new();
    private List<Action> pending = [];
    private List<Action> running = [];
    private readonly List<(double DueMs, long Order, Action Task)> delayed = [];
    private long order;

    public Scheduler(Func<bool> isMainThread, IClock clock)
    {
        this.isMainThread = isMainThread;
        this.clock = clock;
    }

    public bool IsMainThread => isMainThread();

    /// <summary>Called after work is added (on the adding thread), so an idle loop can wake up.</summary>
    public Action? WorkAdded { get; set; }

    /// <summary>Queues an action for the next <see cref="Update"/>.</summary>
    public void Add(Action task)
    {
        lock (gate) pending.Add(task);
        WorkAdded?.Invoke();
    }

    /// <summary>Queues an action to run at the first update at or after <paramref name="delayMs"/> from now.</summary>
    public void AddDelayed(Action task, double delayMs)
    {
        lock (gate) delayed.Add((clock.NowMs + Math.Max(0, delayMs), order++, task));
        WorkAdded?.Invoke();
    }

    /// <summary>True while something waits to run (now or later).</summary>
    public bool HasPendingWork
    {
        get { lock (gate) return pending.Count > 0 || delayed.Count > 0; }
    }

    /// <summary>Milliseconds until the earliest delayed action is due, or null when there is none.</summary>
    public double? MsUntilNextDue
    {
        get
        {
            lock (gate)
            {
                if (pending.Count > 0) return 0;
                if (delayed.Count == 0) return null;
                return Math.Max(0, delayed.Min(d => d.DueMs) - clock.NowMs);
            }
        }
    }

    /// <summary>
    /// Runs what was queued before this call and every delayed action that is due, in the order
    /// they were added. Work queued while running waits for the next update, so a task that
    /// re-queues itself cannot starve the frame.
    /// </summary>
    public int Update()
    {
        if (!isMainThread()) throw new InvalidOperationException("The scheduler runs only on the main thread.");

        lock (gate)
        {
            (running, pending) = (pending, running);
            var now = clock.NowMs;
            if (delayed.Count > 0)
            {
                var due = delayed.Where(d => d.DueMs <= now).OrderBy(d => d.DueMs).ThenBy(d => d.Order).ToList();
                if (due.Count > 0)
                {
                    delayed.RemoveAll(d => d.DueMs <= now);
                    running.AddRange(due.Select(d => d.Task));
                }
            }
        }

        var count = running.Count;
        foreach (var task in running)
        {
            try
            {
                task();
            }
            catch (Exception e)
            {
                // One failing continuation must not take the rest of the frame down with it.
                Log.Error(e, "Unhandled exception in scheduled work");
            }
        }
        running.Clear();
        return count;
    }
}
