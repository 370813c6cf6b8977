using System.Diagnostics;

namespace WindowBench;

/// <summary>Stopwatch ticks as Unix milliseconds, the clock a page's performance.timeOrigin +
/// performance.now() counts on, with sub-millisecond resolution.</summary>
internal sealed class WallClock
{
    private readonly long baseTicks = Stopwatch.GetTimestamp();
    private readonly double baseUnixMs = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    public double UnixMs(long ticks) => baseUnixMs + (ticks - baseTicks) * 1000.0 / Stopwatch.Frequency;

    public static double Ms(long fromTicks, long toTicks) => (toTicks - fromTicks) * 1000.0 / Stopwatch.Frequency;
}
