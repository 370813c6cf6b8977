using System.Globalization;

namespace Bench;

/// <summary>CPU time per thread of this process from /proc (Linux), to see where a figure comes from.</summary>
internal static class ThreadCpu
{
    public static Dictionary<string, double> Snapshot()
    {
        var result = new Dictionary<string, double>();
        if (!OperatingSystem.IsLinux()) return result;
        var ticksPerSecond = 100.0;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(', StringComparison.Ordinal);
                var close = stat.LastIndexOf(')');
                var name = stat[(open + 1)..close] + "#" + Path.GetFileName(dir);
                var fields = stat[(close + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line; 12 and 13 after the name.
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                result[name] = ticks / ticksPerSecond * 1000;
            }
            catch (IOException)
            {
                // The thread ended while we looked.
            }
        }
        return result;
    }

    public static string Top(Dictionary<string, double> before, Dictionary<string, double> after, double seconds, int count = 6)
    {
        var rows = after
            .Select(kv => (Name: kv.Key, Ms: kv.Value - before.GetValueOrDefault(kv.Key)))
            .Where(r => r.Ms > 0)
            .OrderByDescending(r => r.Ms)
            .Take(count)
            .Select(r => $"{r.Name.Split('#')[0]} {r.Ms / 10 / seconds:0.0} %");
        return string.Join(", ", rows);
    }
}
