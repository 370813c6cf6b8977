using Engine.Time;

namespace Engine.Hosting;

/// <summary>
/// Paces the window loop by the clock instead of by a blocking vsync present. A loop that keeps
/// drawing (an animation) turns once per display period after its last present. A frame that
/// becomes ready in between (a page frame arriving, a click's answer) is presented at once when a
/// quarter of a period has passed since the last present, otherwise as soon as it has: frames that
/// come at the display rate, whatever their phase and jitter, are shown as they arrive, and
/// presents are never closer than a quarter of a period. Between turns the loop waits for events for as long as
/// <see cref="WaitMs"/> says, so input and work handed over by other threads are taken when they
/// come, and a loop with nothing to do sleeps until something happens.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The wait that lasts until an event comes.</summary>
    public const int UntilEvent = -1;

    // A turn woken a hair before the period starts (timer rounding) may still present in it.
    private const double EarlyWakeSlackMs = 0.25;

    private readonly IClock clock;
    private double lastPresentMs = double.NegativeInfinity;

    public FramePacer(IClock clock, double intervalMs)
    {
        if (!(intervalMs > 0)) throw new ArgumentOutOfRangeException(nameof(intervalMs), "The display period must be positive.");
        this.clock = clock;
        IntervalMs = intervalMs;
    }

    /// <summary>The display period in milliseconds.</summary>
    public double IntervalMs { get; }

    /// <summary>When the next frame may be presented: a quarter of a period after the last present
    /// (minus infinity before the first present).</summary>
    public double NextPresentMs => lastPresentMs + IntervalMs / 4;

    /// <summary>Whether a frame may be presented now.</summary>
    public bool MayPresent => clock.NowMs >= NextPresentMs - EarlyWakeSlackMs;

    /// <summary>Notes a present made now.</summary>
    public void Presented() => lastPresentMs = clock.NowMs;

    /// <summary>
    /// How long the loop may wait for events before its next turn, in whole milliseconds (0: run
    /// at once; <see cref="UntilEvent"/>: until something happens). The wait never ends before
    /// the time it is for, so a loop that waits for a period to start does not spin.
    /// </summary>
    public int WaitMs(in LoopDemand demand)
    {
        if (demand.RunNow) return 0;
        var now = clock.NowMs;
        var until = double.PositiveInfinity;
        if (demand.DrawPending)
        {
            if (MayPresent) return 0;
            until = NextPresentMs;
        }
        if (demand.NextPeriod) until = Math.Min(until, NextTurnMs(now));
        if (demand.MsUntilTimedWork is { } timed) until = Math.Min(until, now + Math.Max(0, timed));

        var wait = double.IsPositiveInfinity(until) ? double.PositiveInfinity : Math.Max(1, Math.Ceiling(until - now));
        if (demand.MaxWaitMs >= 0) wait = Math.Min(wait, demand.MaxWaitMs);
        return double.IsPositiveInfinity(wait) ? UntilEvent : (int)wait;
    }

    // A period after the last present, or after now when that has passed.
    private double NextTurnMs(double now)
    {
        var afterPresent = lastPresentMs + IntervalMs;
        return afterPresent > now ? afterPresent : now + IntervalMs;
    }
}

/// <summary>What the window loop has to do next, as <see cref="FramePacer.WaitMs"/> weighs it.</summary>
/// <param name="RunNow">Something must run at once (queued input, a changed window layout).</param>
/// <param name="DrawPending">A changed frame waits to be presented.</param>
/// <param name="NextPeriod">The loop must turn again a period on (after its last present) even if
/// nothing comes: work is due now or objects wait to start, or a frame was just drawn (an
/// animation asks for its next frame during the update after it).</param>
/// <param name="MsUntilTimedWork">When timed work (a delay, a scheduled action) is due; null: none.</param>
/// <param name="MaxWaitMs">The longest wait; negative: no limit.</param>
public readonly record struct LoopDemand(bool RunNow, bool DrawPending, bool NextPeriod, double? MsUntilTimedWork, int MaxWaitMs);
