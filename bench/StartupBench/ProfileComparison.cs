using System.Globalization;

namespace StartupBench;

/// <summary>
/// Cold start of the shell (browser started ahead) to the game page's first frame, on the lasting
/// browser profile the previous run left (HTTP cache, storage) against a start with no profile at
/// all. The two alternate, so both see the same machine.
/// </summary>
internal static class ProfileComparison
{
    public static int Run(ShellCopy shell, BenchData data, int runs)
    {
        // Leaves the profile that the first warm start finds.
        ShellRun.Once(shell, data);
        var warm = new List<double>();
        var cold = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var warmFirst = run % 2 == 0;
            for (var k = 0; k < 2; k++)
            {
                if ((k == 0) == warmFirst) warm.Add(ShellRun.Once(shell, data, keepProfile: true).FirstFrameMs);
                // The cold start leaves a profile too: the next warm one starts on it.
                else cold.Add(ShellRun.Once(shell, data).FirstFrameMs);
            }
            Console.WriteLine($"run {run + 1} of {runs} done");
        }
        var lines = new[]
        {
            "| start | median ms | min | max | runs |",
            "|---|---|---|---|---|",
            Row("on the last run's browser profile", warm),
            Row("on no profile", cold),
            "",
            string.Create(CultureInfo.InvariantCulture, $"Warm / cold, medians: {Median(warm) / Median(cold):0.00}"),
        };
        var markdown = string.Join(Environment.NewLine, lines);
        Console.WriteLine();
        Console.WriteLine(markdown);
        var results = Path.Combine(Path.GetDirectoryName(RepoPaths.Results)!, "startup-profile.md");
        Directory.CreateDirectory(Path.GetDirectoryName(results)!);
        File.WriteAllText(results, markdown + Environment.NewLine);
        Console.WriteLine("Written to " + results);
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Row(string what, List<double> ms) =>
        string.Create(CultureInfo.InvariantCulture, $"| {what} | {Median(ms):0} | {ms.Min():0} | {ms.Max():0} | {ms.Count} |");
}
