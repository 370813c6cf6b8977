namespace Engine.Time;

/// <summary>A clock that only moves when told to: the headless host advances it one fixed step per
/// frame, and tests may jump it forward, so waits of seconds take no real time.</summary>
public sealed class ManualClock : IClock
{
    private double now;

    public ManualClock(double startMs = 0) => now = startMs;

    public double NowMs => Volatile.Read(ref now);

    public void Advance(double ms)
    {
        if (ms < 0) throw new ArgumentOutOfRangeException(nameof(ms), "Time does not run backwards.");
        Volatile.Write(ref now, now + ms);
    }
}
