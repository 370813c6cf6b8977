/*
 * Measures one stretch of the running window by reading counters before and after it and
 * collecting the timing of each presented frame in between. MeasureAsync waits with Frame.Delay,
 * so the host's loop keeps running and producing the counts meanwhile. The page must be loaded and
 * animating before the call.
 */
using System.Diagnostics;
using BenchShared;
using Engine.Hosting;
using Engine.Threading;

namespace WindowBench;

/// <summary>Frame counts over a stretch of the animating page: what Chromium sent, what reached
/// the main thread, what the widget drew and what the window presented, and the loop's pace.</summary>
internal sealed record FrameRun(
    double Seconds, long Received, long Shown, long Drawn, long Presented,
    double MedianIntervalMs, double P95IntervalMs, double MedianWorkMs, double P95WorkMs, double CpuPercent)
{
    /// <summary>
    /// Divides by the measured length: 600 frames in 10.0 s give 60.
    /// </summary>
    public double PerSecond(long frames) => frames / Seconds;

    public static async Task<FrameRun> MeasureAsync(BenchWindow window, TimeSpan duration)
    {
        var timings = new List<FrameTiming>();
        void OnPresented(FrameTiming t)
        {
            // A timing without a positive interval is left out of the medians, its work time
            // included; Presented is counted apart from this list.
            if (t.IntervalMs > 0) timings.Add(t);
        }

        var received = window.View.FramesReceived;
        var shown = window.View.FramesShown;
        var drawn = window.Widget.FramesDrawn;
        var presented = window.Presented;
        var cpu = ProcessStats.OwnCpu();
        var clock = Stopwatch.StartNew();
        window.Host.FramePresented += OnPresented;
        try
        {
            await Frame.Delay(duration.TotalMilliseconds);
        }
        finally
        {
            // Unhooked even if the wait throws, so the handler does not outlive this run.
            window.Host.FramePresented -= OnPresented;
        }
        // The time that really passed, which can be longer than the duration asked for.
        var seconds = clock.Elapsed.TotalSeconds;
        return new FrameRun(
            seconds,
            window.View.FramesReceived - received,
            window.View.FramesShown - shown,
            window.Widget.FramesDrawn - drawn,
            window.Presented - presented,
            Stats.Median(timings.Select(t => t.IntervalMs)),
            Stats.Percentile(timings.Select(t => t.IntervalMs), 0.95),
            Stats.Median(timings.Select(t => t.WorkMs)),
            Stats.Percentile(timings.Select(t => t.WorkMs), 0.95),
            (ProcessStats.OwnCpu() - cpu).TotalSeconds / seconds * 100);
    }
}
