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

    /// <summary>Per thread (by name): CPU ticks and context switches so far.</summary>
    public static Dictionary<string, (long Ticks, long Switches)> Threads(int pid)
    {
        var result = new Dictionary<string, (long Ticks, long Switches)>();
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var name = stat[(stat.IndexOf('(', StringComparison.Ordinal) + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                long switches = 0;
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                    if (line.Contains("ctxt_switches:", StringComparison.Ordinal))
                        switches += long.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), CultureInfo.InvariantCulture);
                var key = name + "#" + Path.GetFileName(task);
                result[key] = (ticks, switches);
            }
            catch (IOException)
            {
            }
        }
        return result;
    }

    /// <summary>The busiest threads between two snapshots: name, CPU % and switches per second.</summary>
    public static string Busiest(Dictionary<string, (long Ticks, long Switches)> before, Dictionary<string, (long Ticks, long Switches)> after, double seconds, int count = 8) =>
        string.Join(", ", after
            .Select(kv => (Name: kv.Key.Split('#')[0], Ticks: kv.Value.Ticks - before.GetValueOrDefault(kv.Key).Ticks, Switches: kv.Value.Switches - before.GetValueOrDefault(kv.Key).Switches))
            .Where(t => t.Ticks > 0 || t.Switches > 0)
            .OrderByDescending(t => t.Switches)
            .Take(count)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Ticks / TicksPerSecond / seconds * 100:0.00} % {t.Switches / seconds:0}/s")));
}
