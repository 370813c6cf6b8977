/*
 * Measures frame timings and process CPU use while a window redraws continuously, and condenses
 * them into one result. Run opens a host, lays a spinning shape over a still screen and schedules
 * two callbacks: one opens the measuring window, the other closes it and asks the host to quit,
 * after which the summary is computed. The frame handler and both callbacks share one CpuWindow,
 * whose Measuring flag decides which frames count.
 */
using BenchShared;
using Engine.Hosting;

namespace Bench;

internal readonly record struct AnimationResult(
    string Renderer, int Frames, double MedianIntervalMs, double MedianWorkMs, double P95WorkMs,
    double MedianDrawMs, double MedianUploadMs, double MedianPresentMs, double CpuPercent)
{
    /// <summary>
    /// The frame rate comes from the median interval, so 16.67 ms reads as 60.0 fps.
    /// </summary>
    public string Describe() =>
        $"{Frames} frames on {Renderer}: interval {MedianIntervalMs:0.00} ms ({1000 / MedianIntervalMs:0.0} fps), " +
        $"work {MedianWorkMs:0.00} ms (draw {MedianDrawMs:0.00}, upload {MedianUploadMs:0.00}), p95 work {P95WorkMs:0.00} ms, " +
        $"present {MedianPresentMs:0.00} ms, CPU {CpuPercent:0.0} %";
}

/// <summary>A spinner over a still screen: every frame is drawn, the loop runs at vsync.</summary>
internal static class AnimationBenchmark
{
    private static readonly TimeSpan Warmup = TimeSpan.FromMilliseconds(500);

    /// <summary>The busiest threads of the last measured run.</summary>
    public static string Threads { get; private set; } = "";

    public static AnimationResult Run(TimeSpan duration, IReadOnlyList<string> renderers)
    {
        using var host = new WindowHost(new WindowHostOptions { Title = "Bench: animation", Renderers = renderers });
        var timings = new List<FrameTiming>();
        var window = new CpuWindow();

        host.FramePresented += t =>
        {
            // Warm-up frames are left out, and so are frames without a positive interval, which
            // would pull the median down.
            if (window.Measuring && t.IntervalMs > 0) timings.Add(t);
        };
        host.Run(h =>
        {
            h.Scene.Add(new StillScreen());
            h.Scene.Add(new SpinningShape());
            h.Scheduler.AddDelayed(window.Begin, Warmup.TotalMilliseconds);
            // Both delays are set in the same setup callback, so with 5 s the window opens at 500
            // ms and closes at 5500 ms.
            h.Scheduler.AddDelayed(() =>
            {
                window.End();
                h.RequestQuit();
            }, (Warmup + duration).TotalMilliseconds);
        });
        Threads = window.Threads;

        // If no frame was collected, the medians and the percentile come out as NaN.
        return new AnimationResult(
            host.RendererName,
            timings.Count,
            Stats.Median(timings.Select(t => t.IntervalMs)),
            Stats.Median(timings.Select(t => t.WorkMs)),
            Stats.Percentile(timings.Select(t => t.WorkMs), 0.95),
            Stats.Median(timings.Select(t => t.DrawMs)),
            Stats.Median(timings.Select(t => t.UploadMs)),
            Stats.Median(timings.Select(t => t.PresentMs)),
            window.CpuPercent);
    }
}
