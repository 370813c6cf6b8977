/*
 * Gathers the timings of one bench run in memory and renders them as a Markdown document. A
 * variant has to be registered before results are added under its name; registration order sets
 * the columns, and the first variant's result count sets the number of rounds printed. Times are
 * appended as they are taken, so a list index stands for a round, and the table of single starts
 * relies on that. Medians of the shell columns skip NaN, which stands for a missing time, and a
 * median of nothing prints as a dash.
 */
using System.Globalization;
using System.Text;

namespace StartupBench;

/// <summary>The tables of one bench run: every timed start, medians and the ratios to the yardsticks
/// timed in the same run (the machine is shared, so absolute times say little on their own).</summary>
internal sealed class Report
{
    /// <summary>
    /// Kept beside the dictionaries because they promise no enumeration order, while headers and
    /// rows must list the variants alike.
    /// </summary>
    private readonly List<string> order = [];
    private readonly Dictionary<string, List<ShellRun.Result>> shells = [];
    private readonly Dictionary<string, string> notes = [];
    private readonly List<double> bare = [];
    private readonly List<double> chromium = [];

    /// <param name="splashMs">The intro's fixed length.</param>
    /// <param name="delaysMs">The vendor stand-ins' configured hold-backs that the start-up waits for.</param>
    /// <param name="url">The page, as shown in the report (without the token).</param>
    public Report(double splashMs, double delaysMs, string url)
    {
        SplashMs = splashMs;
        DelaysMs = delaysMs;
        Url = url;
    }

    public double SplashMs { get; }

    public double DelaysMs { get; }

    public string Url { get; }

    /// <summary>Starts of the first copy that took the browser started ahead.</summary>
    public int TookBrowser { get; set; }

    /// <summary>Adds a timed copy; the first one added is the shell under test.</summary>
    public void AddVariant(string name, string note)
    {
        // Adding a name a second time would empty its results and print its column twice.
        order.Add(name);
        shells[name] = [];
        notes[name] = note;
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name that AddVariant has not registered.
    /// </summary>
    public void AddShell(string name, ShellRun.Result result) => shells[name].Add(result);

    public void AddBare(double ms) => bare.Add(ms);

    public void AddChromium(double ms) => chromium.Add(ms);

    /// <summary>
    /// Takes off the fixed waits so that only the shell's own time is compared: 5000 ms with an
    /// intro of 2400 and delays of 600 gives 2000. A NaN time stays NaN here and is dropped later
    /// by Values.
    /// </summary>
    private double ColdStart(ShellRun.Result r) => r.FirstFrameMs - SplashMs - DelaysMs;

    private double ToPageLoaded(ShellRun.Result r) => r.PageLoadedMs - SplashMs - DelaysMs;

    public string Markdown()
    {
        var text = new StringBuilder();
        // Needs at least one variant, since order[0] throws on an empty list.
        var runs = shells[order[0]].Count;
        text.AppendLine("# Cold start: first frame and the way to the game");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.MachineName} ({Environment.ProcessorCount} cores, shared), {runs} rounds, every variant once a round, in turn.");
        text.AppendLine();
        text.AppendLine("- **first frame**: process start to the first frame presented while the splash is the current screen (the start-up hook bench/FirstFrameHook prints a line then, in every build alike).");
        text.AppendLine(CultureInfo.InvariantCulture, $"- **cold start**: process start to the game page's first frame drawn in the window (\"{ShellRun.FirstFrameLine}\"), minus the intro's fixed {F(SplashMs)} ms and the vendor stand-ins' configured hold-backs that the start-up waits for ({F(DelaysMs)} ms); a returning player (consent, saved account), fresh browser profile, browser started ahead.");
        text.AppendLine("- **bare window**: bench/BareWindow, a process that opens an SDL window and presents one image drawn by Skia (the shell's window and drawing libraries, nothing of the shell), to its line after the present.");
        text.AppendLine("- **Chromium alone**: `chromium --headless=new --screenshot --window-size=540,960` with a fresh profile, launch to the picture written, same page: " + Url);
        foreach (var name in order) text.AppendLine(CultureInfo.InvariantCulture, $"- **{name}**: {notes[name]}");
        text.AppendLine();

        text.AppendLine("| figure (medians, ms) | yardstick | " + string.Join(" | ", order) + " |");
        // One alignment cell per variant: the separator must have as many cells as the header, or
        // Markdown does not read the lines as a table.
        text.AppendLine("|---|---:|" + string.Concat(order.Select(_ => "---:|")));
        text.AppendLine("| process start -> splash's first frame | bare window " + F(Median(bare)) + " | "
            + string.Join(" | ", order.Select(n => Cell(Median(Values(n, r => r.SplashFrameMs)), Median(bare)))) + " |");
        text.AppendLine("| cold start - intro - stand-in delays | Chromium alone " + F(Median(chromium)) + " | "
            + string.Join(" | ", order.Select(n => Cell(Median(Values(n, ColdStart)), Median(chromium)))) + " |");
        text.AppendLine("| page loaded - intro - stand-in delays | Chromium alone " + F(Median(chromium)) + " | "
            + string.Join(" | ", order.Select(n => Cell(Median(Values(n, ToPageLoaded)), Median(chromium)))) + " |");
        text.AppendLine();
        text.AppendLine("The page's first frame counts any picture of the committed page, painted or not yet: a screencast started just before the navigation commits sends one at once, so that figure can come before the page has painted; the page's load event (\"Loaded: \") does not depend on it.");
        text.AppendLine("Each cell: the median, and in brackets its ratio to the yardstick's median of the same run.");
        text.AppendLine();

        text.AppendLine("Where the time goes (medians, ms, from the shell's console lines, at the time each was logged):");
        text.AppendLine();
        text.AppendLine("| phase | " + string.Join(" | ", order) + " |");
        text.AppendLine("|---|" + string.Concat(order.Select(_ => "---:|")));
        Phase(text, "process start -> splash's first frame", r => r.SplashFrameMs);
        // The difference is taken within each start and the median afterwards, so the phase
        // medians need not add up to the median of the whole. A first frame at 300 and a splash
        // end at 2750 leave 50 ms beyond a 2400 ms intro.
        Phase(text, "first frame -> splash's end, minus the intro", r => r.SplashEndedMs - r.SplashFrameMs - SplashMs);
        Phase(text, "splash's end -> game screen (services with their hold-backs, account check)", r => r.GameScreenMs - r.SplashEndedMs);
        Phase(text, "game screen -> page's first frame", r => r.FirstFrameMs - r.GameScreenMs);
        // Starts at the same point as the phase above, so the two overlap and must not be summed.
        Phase(text, "game screen -> page loaded", r => r.PageLoadedMs - r.GameScreenMs);
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"The first copy took the browser started ahead in {TookBrowser} of {runs} starts.");
        text.AppendLine();

        text.AppendLine("Every start (first frame / cold start, ms):");
        text.AppendLine();
        text.AppendLine("| round | bare window | Chromium alone | " + string.Join(" | ", order) + " |");
        text.AppendLine("|---:|---:|---:|" + string.Concat(order.Select(_ => "---:|")));
        for (var i = 0; i < runs; i++)
        {
            text.Append("| " + (i + 1).ToString(CultureInfo.InvariantCulture) + " | " + F(At(bare, i)) + " | " + F(At(chromium, i)) + " |");
            foreach (var name in order)
            {
                var list = shells[name];
                // A variant with fewer results than the first still gets an empty cell, which
                // keeps later columns in place.
                text.Append(i < list.Count ? " " + F(list[i].SplashFrameMs) + " / " + F(ColdStart(list[i])) + " |" : " |");
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    private void Phase(StringBuilder text, string what, Func<ShellRun.Result, double> span) =>
        text.AppendLine("| " + what + " | " + string.Join(" | ", order.Select(n => F(Median(Values(n, span))))) + " |");

    /// <summary>
    /// NaN has to go before the median is taken: sorting puts it ahead of every number, which would
    /// shift the middle towards the low values.
    /// </summary>
    private List<double> Values(string name, Func<ShellRun.Result, double> value) =>
        shells[name].Select(value).Where(v => !double.IsNaN(v)).ToList();

    /// <summary>
    /// For example, 1500 against a yardstick of 1000 gives "1500 (1.50x)".
    /// </summary>
    private static string Cell(double value, double yardstick) =>
        double.IsNaN(value) ? "-" : $"{F(value)} ({R(value / yardstick)}x)";

    /// <summary>
    /// A round without a yardstick time yields NaN, which F prints as a dash.
    /// </summary>
    private static double At(List<double> values, int i) => i < values.Count ? values[i] : double.NaN;

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        // Sorts a copy, because the caller's list must keep its round order for At. Three values
        // 300, 100, 200 give 200; an even count averages the middle two, so 100, 200, 300, 400
        // give 250.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string F(double v) => double.IsNaN(v) ? "-" : v.ToString("0", CultureInfo.InvariantCulture);

    private static string R(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
