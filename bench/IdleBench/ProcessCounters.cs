using System.Globalization;

namespace IdleBench;

/// <summary>Counters of one process (not its children) from /proc.</summary>
internal static class ProcessCounters
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>utime + stime of the process, all its threads (fields 14 and 15 of /proc/PID/stat).</summary>
    public static TimeSpan CpuTime(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    /// <summary>Voluntary and involuntary context switches of every live thread: each one is a
    /// thread going to sleep or being woken.</summary>
    public static long ContextSwitches(int pid)
    {
        long total = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (!line.Contains("ctxt_switches:", StringComparison.Ordinal)) continue;
                    total += long.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
                // The thread ended while we looked.
            }
        }
        return total;
    }
}
