using System.Globalization;

namespace BenchShared;

/// <summary>Resident and proportional memory, in bytes.</summary>
public readonly record struct MemoryShare(long RssBytes, long PssBytes)
{
    public double RssMiB => RssBytes / 1048576.0;

    public double PssMiB => PssBytes / 1048576.0;

    public static MemoryShare operator -(MemoryShare a, MemoryShare b) => new(a.RssBytes - b.RssBytes, a.PssBytes - b.PssBytes);
}

/// <summary>A process's memory as Linux reports it in /proc/PID/smaps_rollup and /proc/PID/smaps.</summary>
public static class MemoryMap
{
    /// <summary>The whole process: every mapping added up by the kernel.</summary>
    public static MemoryShare Rollup(string pid = "self")
    {
        long rss = 0, pss = 0;
        foreach (var line in ReadLines($"/proc/{pid}/smaps_rollup"))
        {
            if (Kb(line, "Rss:") is { } r) rss = r;
            else if (Kb(line, "Pss:") is { } p) pss = p;
        }
        return new MemoryShare(rss, pss);
    }

    /// <summary>The mappings whose file path matches, added up (anonymous memory the library
    /// allocates is not attributable and stays out).</summary>
    public static MemoryShare Mappings(Func<string, bool> pathMatches, string pid = "self")
    {
        long rss = 0, pss = 0;
        var counting = false;
        foreach (var line in ReadLines($"/proc/{pid}/smaps"))
        {
            if (IsMappingHeader(line))
            {
                var path = MappingPath(line);
                counting = path.Length > 0 && pathMatches(path);
                continue;
            }
            if (!counting) continue;
            if (Kb(line, "Rss:") is { } r) rss += r;
            else if (Kb(line, "Pss:") is { } p) pss += p;
        }
        return new MemoryShare(rss, pss);
    }

    /// <summary>Mesa's software GL driver and the LLVM it compiles shaders with.</summary>
    public static bool IsSoftwareGlDriver(string path)
    {
        var name = Path.GetFileName(path);
        return name.Contains("libgallium", StringComparison.Ordinal) || name.Contains("swrast", StringComparison.Ordinal) ||
            name.Contains("llvmpipe", StringComparison.Ordinal) || name.StartsWith("libLLVM", StringComparison.Ordinal);
    }

    // "7f..-7f.. r-xp 00000000 08:01 1234   /usr/lib/x.so": the address range comes first, a field name never has a '-' before its colon.
    private static bool IsMappingHeader(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && line.AsSpan(0, space).Contains('-') && !line.AsSpan(0, space).EndsWith(":");
    }

    private static string MappingPath(string line)
    {
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        return fields.Length == 6 ? fields[5].Trim() : "";
    }

    private static long? Kb(string line, string key)
    {
        if (!line.StartsWith(key, StringComparison.Ordinal)) return null;
        var number = line[key.Length..].Trim().Split(' ')[0];
        return long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : null;
    }

    private static string[] ReadLines(string path)
    {
        try
        {
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
