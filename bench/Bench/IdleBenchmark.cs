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
        var window = new CpuWindow();
        var frames = 0;

        host.FramePresented += _ =>
        {
            if (window.Measuring) frames++;
        };
        host.Run(h =>
        {
            h.Scene.Add(new StillScreen());
            // The first frames, the window manager's first events and most JIT tiering come and go before measuring.
            h.Scheduler.AddDelayed(window.Begin, Settle.TotalMilliseconds);
            h.Scheduler.AddDelayed(() =>
            {
                window.End();
                h.RequestQuit();
            }, (Settle + duration).TotalMilliseconds);
        });
        Threads = window.Threads;
        return new IdleResult(window.CpuPercent, frames, host.RendererName);
    }
}
