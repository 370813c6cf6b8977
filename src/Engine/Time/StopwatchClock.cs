using System.Diagnostics;

namespace Engine.Time;

/// <summary>Wall-clock time from a monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double NowMs => stopwatch.Elapsed.TotalMilliseconds;
}
