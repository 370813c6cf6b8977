/*
 * Collects the timings of alternating shell and Chromium starts and renders them as a Markdown
 * report. AddShell and AddChromium append in run order, so equal list positions belong to the same
 * run. Markdown turns the lists into per-run rows, medians and ratios, and uses the raw shell
 * results for the phase table. WarmTookBrowser and AttributionDelayMs are filled in by the caller
 * and have to be set before Markdown is called.
 */
using System.Globalization;
using System.Text;

namespace StartupBench;

/// <summary>The table of one bench run: every timed start, medians and ratios.</summary>
internal sealed class Report
{
    private readonly List<double> warm = [];
    private readonly List<double> cold = [];
    private readonly List<double> chromium = [];
    /// <summary>
    /// Whole results keyed by prewarm on (true) or off (false), with the splash still included;
    /// both keys exist from the start, so AddShell can index without a check.
    /// </summary>
    private readonly Dictionary<bool, List<ShellRun.Result>> phases = new() { [true] = [], [false] = [] };

    /// <param name="url">The page, as shown in the report (without the token).</param>
    public Report(double splashMs, string startUp, string url)
    {
        SplashMs = splashMs;
        StartUp = startUp;
        Url = url;
    }

    /// <summary>
    /// Fixed time subtracted from every shell start: with 2400, a first frame at 4000 ms is listed
    /// as 1600.
    /// </summary>
    public double SplashMs { get; }

    public string StartUp { get; }

    public string Url { get; }

    /// <summary>
    /// Counted by the caller for prewarmed runs only, which is why the report sets it against the
    /// number of warm runs.
    /// </summary>
    public int WarmTookBrowser { get; set; }

    /// <summary>The attribution sandbox's own hold-back, part of the services phase.</summary>
    public double? AttributionDelayMs { get; set; }

    public void AddShell(bool prewarm, ShellRun.Result result)
    {
        (prewarm ? warm : cold).Add(result.FirstFrameMs - SplashMs);
        phases[prewarm].Add(result);
    }

    public void AddChromium(double ms) => chromium.Add(ms);

    public string Markdown()
    {
        var text = new StringBuilder();
        text.AppendLine("# Cold start: shell vs Chromium alone");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.MachineName} ({Environment.ProcessorCount} cores, shared), {warm.Count} runs of each, alternating.");
        text.AppendLine();
        text.AppendLine("- **shell**: start of the shell process (Release) to the game page's first frame drawn in the window (the log line \""
            + ShellRun.FirstFrameLine + "\"), minus the splash's fixed " + F(SplashMs) + " ms (" + StartUp + "); a returning player (consent, saved account), fresh browser profile.");
        text.AppendLine("- **prewarm on / off**: the game's browser started while the splash plays, or only when the game screen opens (WebViewSettings.prewarm). "
            + "With prewarm on, the game screen took the browser started ahead in " + WarmTookBrowser + " of " + warm.Count + " runs.");
        text.AppendLine("- **Chromium alone**: `chromium --headless=new --screenshot --window-size=540,960` with a fresh profile, launch to the picture written, same page: " + Url);
        text.AppendLine();
        text.AppendLine("| run | shell, prewarm on (ms) | shell, prewarm off (ms) | Chromium alone (ms) |");
        text.AppendLine("|---:|---:|---:|---:|");
        // The warm list sets the number of rows; a shorter cold or Chromium list shows NaN in its
        // missing cells.
        for (var i = 0; i < warm.Count; i++)
            text.AppendLine(CultureInfo.InvariantCulture, $"| {i + 1} | {F(warm[i])} | {F(At(cold, i))} | {F(At(chromium, i))} |");
        var (mw, mc, mx) = (Median(warm), Median(cold), Median(chromium));
        text.AppendLine(CultureInfo.InvariantCulture, $"| **median** | **{F(mw)}** | **{F(mc)}** | **{F(mx)}** |");
        text.AppendLine();
        // A ratio above 1 means the shell took longer: 1500 against 1000 ms gives 1.50. The saving
        // turns negative when the prewarmed median is the slower one.
        text.AppendLine(CultureInfo.InvariantCulture, $"Ratio shell / Chromium alone (medians): prewarm on **{R(mw / mx)}**, prewarm off **{R(mc / mx)}**; prewarm saves {F(mc - mw)} ms of the median.");
        text.AppendLine();
        text.AppendLine("Where the shell's time goes (medians, from the shell's console lines as they arrive):");
        text.AppendLine();
        text.AppendLine("| phase | prewarm on (ms) | prewarm off (ms) |");
        text.AppendLine("|---|---:|---:|");
        // The three phases follow one another, so within one run they add up to the first frame
        // minus the splash. Their medians are taken separately and need not add up to the median
        // in the table above.
        text.AppendLine(CultureInfo.InvariantCulture, $"| process start to the splash's end, minus the splash | {F(Phase(true, r => r.SplashEndedMs - SplashMs))} | {F(Phase(false, r => r.SplashEndedMs - SplashMs))} |");
        text.AppendLine(CultureInfo.InvariantCulture, $"| splash's end to the game screen (services, account check) | {F(Phase(true, r => r.GameScreenMs - r.SplashEndedMs))} | {F(Phase(false, r => r.GameScreenMs - r.SplashEndedMs))} |");
        text.AppendLine(CultureInfo.InvariantCulture, $"| game screen to the page's first frame drawn | {F(Phase(true, r => r.FirstFrameMs - r.GameScreenMs))} | {F(Phase(false, r => r.FirstFrameMs - r.GameScreenMs))} |");
        // Null, when no hold-back was found in the settings, leaves the paragraph out; zero still
        // prints it.
        if (AttributionDelayMs is { } held)
        {
            text.AppendLine();
            text.AppendLine(CultureInfo.InvariantCulture, $"The services phase includes the attribution sandbox's configured hold-back of {F(held)} ms (AttributionSandboxSettings behaviour.delayMs): the start-up waits for every service to report once.");
        }
        return text.ToString();
    }

    /// <summary>
    /// Applies the span to each stored result of one variant. A span is NaN when either of its
    /// times is, and such runs are dropped so they do not distort the median; if none remain, the
    /// phase itself is NaN.
    /// </summary>
    private double Phase(bool prewarm, Func<ShellRun.Result, double> span) =>
        Median(phases[prewarm].Select(span).Where(v => !double.IsNaN(v)).ToList());

    /// <summary>
    /// NaN stands for a missing run, because zero would read as a measured time.
    /// </summary>
    private static double At(List<double> values, int i) => i < values.Count ? values[i] : double.NaN;

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order. Three values give the one at index
    /// 1; for 100, 200, 300 and 400 the middle pair gives 250.
    /// </summary>
    public static double Median(List<double> values)
    {
        // Without this, an empty list would fall into the even case and index position -1.
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Whole milliseconds with the invariant culture, so the report reads the same on every
    /// machine; NaN prints as "NaN".
    /// </summary>
    private static string F(double v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string R(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
