using System.Diagnostics;
using BenchShared;

namespace IdleBench;

/// <summary>One start of a subject: wait for its ready line, let it settle, then measure its CPU
/// time, context switches and memory over the idle stretch; then end its process tree.</summary>
internal static class IdleRun
{
    private static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(90);

    public static IdleResult Measure(IdleSubject subject, TimeSpan settle, TimeSpan idle)
    {
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = subject.Start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains(subject.ReadyLine, StringComparison.Ordinal)) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!ready.Task.Wait(ReadyLimit))
                throw new TimeoutException($"{subject.Name} was not ready within {ReadyLimit.TotalSeconds} s" + (subject.Log is { } log ? "; see " + log : ""));
            Thread.Sleep(settle);
            var pid = process.Id;
            var cpu = ProcessCounters.CpuTime(pid);
            var tree = ProcessStats.TreeCpu(pid);
            var switches = ProcessCounters.ContextSwitches(pid);
            var threads = ProcessCounters.Threads(pid);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(idle);
            var seconds = clock.Elapsed.TotalSeconds;
            var ownCpu = ProcessCounters.CpuTime(pid) - cpu;
            var treeCpu = ProcessStats.TreeCpu(pid) - tree;
            var wakeups = ProcessCounters.ContextSwitches(pid) - switches;
            var busiest = ProcessCounters.Busiest(threads, ProcessCounters.Threads(pid), seconds);
            if (process.HasExited) throw new InvalidOperationException($"{subject.Name} ended while it was measured");
            if (Environment.GetEnvironmentVariable("IDLE_BENCH_SMAPS") is { Length: > 0 } smapsFolder)
                File.Copy($"/proc/{pid}/smaps", Path.Combine(smapsFolder, subject.Name.Replace(' ', '-') + ".smaps"), overwrite: true);
            return new IdleResult(
                ownCpu.TotalSeconds / seconds * 100,
                (treeCpu - ownCpu).TotalSeconds / seconds * 100,
                wakeups / seconds,
                MemoryMap.Rollup(pid.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                busiest);
        }
        finally
        {
            if (!process.HasExited) ProcessTree.EndLeavesFirst(process.Id);
            process.WaitForExit(10_000);
        }
    }
}

/// <param name="CpuPercent">The process's own CPU time over the idle stretch, as a share of one core.</param>
/// <param name="ChildCpuPercent">That of its child processes (the shell's Chromium).</param>
/// <param name="WakeupsPerSecond">Context switches of all its threads per second.</param>
/// <param name="Threads">The threads that woke most, with their CPU share.</param>
internal sealed record IdleResult(double CpuPercent, double ChildCpuPercent, double WakeupsPerSecond, MemoryShare Memory, string Threads)
{
    public string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"CPU {CpuPercent:0.00} % (children {ChildCpuPercent:0.00} %), {WakeupsPerSecond:0} wake-ups/s, PSS {Memory.PssMiB:0.0} MiB, RSS {Memory.RssMiB:0.0} MiB");
}
