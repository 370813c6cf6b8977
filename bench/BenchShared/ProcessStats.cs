using System.Diagnostics;

namespace BenchShared;

/// <summary>CPU time and resident memory of a process and of a process tree (Linux /proc).</summary>
public static class ProcessStats
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    public static TimeSpan TreeCpu(int rootPid) =>
        TimeSpan.FromSeconds(Tree(rootPid).Sum(pid => CpuTicks(pid)) / TicksPerSecond);

    /// <summary>Resident memory of every process in the tree, added up (shared pages count once per process).</summary>
    public static long TreeRssBytes(int rootPid) => Tree(rootPid).Sum(RssBytes);

    /// <summary>Proportional memory of the tree: shared pages split between the processes that share them.</summary>
    public static long TreePssBytes(int rootPid) => Tree(rootPid).Sum(pid => Field(pid, "smaps_rollup", "Pss:"));

    public static long RssBytes(int pid) => Field(pid, "status", "VmRSS:");

    private static long Field(int pid, string file, string key)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/{file}").FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
            if (line is null) return 0;
            var kb = long.Parse(line[key.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            return kb * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static long CpuTicks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields after the command: state is index 0, utime 11, stime 12.
            return long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static List<int> Tree(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }
        var tree = new List<int> { root };
        for (var i = 0; i < tree.Count; i++)
            tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }

    public static TimeSpan OwnCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    public static long OwnRss()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
