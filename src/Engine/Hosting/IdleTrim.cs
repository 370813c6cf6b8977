using Engine.Time;

namespace Engine.Hosting;

/// <summary>
/// When a loop that has gone still gives memory back: once, a while after its last drawn frame.
/// Nothing collects garbage while nothing allocates, so what a burst of work left (page frames'
/// text, decode buffers, start-up's temporary objects) would otherwise stay resident for as long
/// as the screen stays still. The loop sleeps until the trim is due, then until something happens.
/// </summary>
public sealed class IdleTrim
{
    private readonly IClock clock;
    private double lastActiveMs;
    private bool pending;

    public IdleTrim(IClock clock, double delayMs)
    {
        if (!(delayMs > 0)) throw new ArgumentOutOfRangeException(nameof(delayMs), "The delay must be positive.");
        this.clock = clock;
        DelayMs = delayMs;
    }

    /// <summary>How long the loop must have been still before the trim.</summary>
    public double DelayMs { get; }

    /// <summary>Notes work done now (a frame drawn): a trim follows once the loop is still again.</summary>
    public void Active()
    {
        lastActiveMs = clock.NowMs;
        pending = true;
    }

    /// <summary>The loop's wait (<see cref="FramePacer.UntilEvent"/> or milliseconds), shortened so
    /// the loop wakes when a pending trim is due.</summary>
    public int Limit(int waitMs)
    {
        if (!pending) return waitMs;
        var untilDue = (int)Math.Max(1, Math.Ceiling(lastActiveMs + DelayMs - clock.NowMs));
        return waitMs == FramePacer.UntilEvent ? untilDue : Math.Min(waitMs, untilDue);
    }

    /// <summary>True once when the loop has been still for the delay since its last work.</summary>
    public bool TakeDue()
    {
        if (!pending || clock.NowMs < lastActiveMs + DelayMs) return false;
        pending = false;
        return true;
    }
}
