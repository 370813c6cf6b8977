using System.Diagnostics;

namespace Bench;

/// <summary>This process's CPU use between <see cref="Begin"/> and <see cref="End"/>, as a share
/// of one core, with the busiest threads of that span.</summary>
internal sealed class CpuWindow
{
    private readonly Process process = Process.GetCurrentProcess();
    private TimeSpan cpuStart;
    private long wallStart;
    private Dictionary<string, double> threadsBefore = [];

    public bool Measuring { get; private set; }

    public double CpuPercent { get; private set; }

    public string Threads { get; private set; } = "";

    public void Begin()
    {
        process.Refresh();
        cpuStart = process.TotalProcessorTime;
        wallStart = Stopwatch.GetTimestamp();
        threadsBefore = ThreadCpu.Snapshot();
        Measuring = true;
    }

    public void End()
    {
        process.Refresh();
        var wall = Stopwatch.GetElapsedTime(wallStart);
        CpuPercent = (process.TotalProcessorTime - cpuStart) / wall * 100;
        Threads = ThreadCpu.Top(threadsBefore, ThreadCpu.Snapshot(), wall.TotalSeconds);
        Measuring = false;
    }
}
