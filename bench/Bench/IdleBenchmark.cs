using System.Diagnostics;
using Engine.Hosting;

namespace Bench;

internal readonly record struct IdleResult(double CpuPercent, int FramesDrawn, string Renderer);

/// <summary>A still screen for a while: the loop should sleep in the event wait the whole time.</summary>
internal static class IdleBenchmark
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);

    /// <summary>The busiest threads of the last measured run.</summary>
    public static string Threads { get; private set; } = "";

    public static IdleResult Run(TimeSpan duration, IReadOnlyList<string> renderers)
    {
        using var host = new WindowHost(new WindowHostOptions { Title = "Bench: idle", Renderers = renderers });
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        long wallStart = 0;
        var frames = 0;
        var measuring = false;
        double cpuPercent = 0;
        Dictionary<string, double> threadsBefore = [];

        host.FramePresented += _ =>
        {
            if (measuring) frames++;
        };
        host.Run(h =>
        {
            h.Scene.Add(new StillScreen());
            // The first frames, the window manager's first events and most JIT tiering come and go before measuring.
            h.Scheduler.AddDelayed(() =>
            {
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
                wallStart = Stopwatch.GetTimestamp();
                threadsBefore = ThreadCpu.Snapshot();
                measuring = true;
            }, Settle.TotalMilliseconds);
            h.Scheduler.AddDelayed(() =>
            {
                process.Refresh();
                var cpu = process.TotalProcessorTime - cpuStart;
                var wall = Stopwatch.GetElapsedTime(wallStart);
                cpuPercent = cpu / wall * 100;
                Threads = ThreadCpu.Top(threadsBefore, ThreadCpu.Snapshot(), Stopwatch.GetElapsedTime(wallStart).TotalSeconds);
                measuring = false;
                h.RequestQuit();
            }, (Settle + duration).TotalMilliseconds);
        });
        return new IdleResult(cpuPercent, frames, host.RendererName);
    }
}
