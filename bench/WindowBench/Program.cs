/*
 * Starts a page server and a real window, measures frames, memory, repaint and click latency in
 * it, then prints the figures as a table and writes them to a Markdown file. The main thread runs
 * the window's loop, and MeasureAsync is posted into that loop, so the measuring shares the thread
 * it measures. Results travel through the local variables MeasureAsync captures; they are read
 * only after the loop has returned. The exit code is 2 without a display, 1 when a result is
 * missing and 0 once the table is written.
 */
using System.Globalization;
using BenchShared;
using Engine.Threading;
using WebView.Chromium.Lifecycle;
using WindowBench;

// Figures of the real window showing the Chromium web view: frames, repaint latency, click
// latency and memory. Needs an X display (scripts/display.sh starts Xvfb). One run.
// Usage: WindowBench [--seconds S] [--samples N]
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("DISPLAY is unset: run under a display (source scripts/display.sh; shell_display).");
    return 2;
}
var seconds = IntArg("--seconds", 10);
var samples = IntArg("--samples", 40);

// Blocked on rather than awaited: after an await, a console program may continue on a pool thread,
// while the window has to be made and run on one thread.
var pages = BenchPages.StartAsync().GetAwaiter().GetResult();
var window = new BenchWindow(pages.Origin);
Exception? failure = null;
FrameRun? frames = null;
RepaintLatency? repaint = null;
// Null means that the step was not reached, which the check after the loop relies on.
List<double>? windowClick = null, rawPress = null, rawMoveAndPress = null;
var clickToWidget = new List<double>();
MemoryShare shell = default, glDriver = default, chromium = default;
// NaN when SDL gives no display or mode; a comparison with NaN is false, so that case also falls
// back to 60.
var reportedHz = BenchWindow.RefreshHz;
// The host paces itself to 60 Hz when the display names no rate (Xvfb does not).
var refreshHz = reportedHz > 1 ? reportedHz : 60;
var rateText = reportedHz > 1 ? $"display {F(reportedHz)} Hz" : "display names no rate, the host paces at its 60 Hz default";

// The steps run one after another so that none disturbs the figures of the next. An exception is
// kept in failure, since nobody awaits this task, and the quit request in the finally block lets
// Run return on success and failure alike.
async Task MeasureAsync()
{
    try
    {
        await window.LoadAsync(pages.Origin + "/window", TimeSpan.FromSeconds(30));
        // Warm-up: JIT, the decoder's buffers, the page's first layout.
        await Frame.Delay(2000);
        frames = await FrameRun.MeasureAsync(window, TimeSpan.FromSeconds(seconds));
        shell = MemoryMap.Rollup();
        glDriver = MemoryMap.Mappings(MemoryMap.IsSoftwareGlDriver);
        var browser = window.View.BrowserProcessId ?? throw new InvalidOperationException("The browser is not running.");
        // RSS added up over the tree counts a shared page once per process that maps it; PSS
        // divides the page among them, so only PSS sums fairly.
        chromium = new MemoryShare(ProcessStats.TreeRssBytes(browser), ProcessStats.TreePssBytes(browser));
        repaint = await RepaintLatency.MeasureAsync(window, samples);
        // One press each way first, so no path pays for a first use.
        await ClickLatency.MeasureAsync(window, ClickLatency.Path.Window, 2);
        await ClickLatency.MeasureAsync(window, ClickLatency.Path.RawPress, 2);
        // Only this call passes clickToWidget, so warm-up presses stay out of it and entry i
        // belongs to the same press as windowClick[i].
        windowClick = await ClickLatency.MeasureAsync(window, ClickLatency.Path.Window, samples, clickToWidget);
        rawPress = await ClickLatency.MeasureAsync(window, ClickLatency.Path.RawPress, samples);
        rawMoveAndPress = await ClickLatency.MeasureAsync(window, ClickLatency.Path.RawMoveAndPress, samples);
    }
    catch (Exception e)
    {
        failure = e;
    }
    finally
    {
        window.Host.RequestQuit();
    }
}

// Blocks until the quit request. The task can be discarded because MeasureAsync catches its own
// exceptions.
window.Host.Run(host => host.Post(() => _ = MeasureAsync()));
// Read before the window is disposed, as the table needs both values afterwards.
var renderer = window.Host.RendererName;
var pixels = window.Host.Viewport.WindowPixels;
window.Dispose();
BrowserTeardown.WhenDone(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
pages.DisposeAsync().AsTask().GetAwaiter().GetResult();
// The null checks also cover a loop that ended before MeasureAsync did, when failure itself is
// still null.
if (failure is not null || frames is null || repaint is null || windowClick is null || rawPress is null || rawMoveAndPress is null)
{
    Console.Error.WriteLine("The bench did not finish: " + failure);
    return 1;
}

var table = new ResultTable(
    $"Real window with the Chromium web view, page animating with requestAnimationFrame (one run, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC)",
    "figure", "value", "beside it");
table.Add("window", $"{pixels.Width}x{pixels.Height} px, renderer {renderer}, {rateText}", $"{Environment.ProcessorCount} cores, shared machine");
table.Add($"frames Chromium produced (screencast frames received), {F(frames.Seconds)} s", $"{F(frames.PerSecond(frames.Received))} /s", $"{frames.Received} frames");
table.Add("page frames taken by the main thread", $"{F(frames.PerSecond(frames.Shown))} /s", $"{frames.Shown} frames, {Pct(frames.Shown, frames.Received)} of produced");
table.Add("page frames drawn in the window", $"{F(frames.PerSecond(frames.Drawn))} /s", $"drawn / produced = {Pct(frames.Drawn, frames.Received)} ({frames.Drawn} / {frames.Received})");
table.Add("window frames presented", $"{F(frames.PerSecond(frames.Presented))} /s", $"display rate {F(refreshHz)} Hz");
table.Add("loop interval between presented frames", $"median {F(frames.MedianIntervalMs)} ms, p95 {F(frames.P95IntervalMs)} ms", $"display period {F(1000 / refreshHz)} ms");
table.Add("main-thread work per presented frame", $"median {F(frames.MedianWorkMs)} ms, p95 {F(frames.P95WorkMs)} ms", $"shell CPU {F(frames.CpuPercent)} % of one core");
table.Add($"evaluate -> changed frame arrives from Chromium ({repaint.ArrivedMs.Count} samples)", MedianP95(repaint.ArrivedMs), "");
table.Add("evaluate -> that frame presented in the window", MedianP95(repaint.PresentedMs), $"{repaint.Missed} samples timed out");
table.Add("shell's share (presented - arrived)", MedianP95(repaint.ShellShareMs), $"display period {F(1000 / refreshHz)} ms");
table.Add("  of it: arrived -> taken by the main thread (decode, hand-over, loop wake-up)", MedianP95(repaint.ToMainThreadMs), "");
table.Add("  of it: the present call of that frame (SDL_RenderPresent, includes any vsync wait)", MedianP95(repaint.PresentCallMs), "");
table.Add($"click in the window (SDL_PushEvent) -> page mousedown handler ({windowClick.Count} samples)", MedianP95(windowClick),
    $"window / raw press = {Ratio(windowClick, rawPress)}x median, {P95Ratio(windowClick, rawPress)}x p95");
table.Add("  of it: pushed -> the widget takes the press on the main thread (the loop's share)", MedianP95(clickToWidget), "");
// Both lists count from the same push, so the push time cancels out: a handler at 9.0 ms and a
// widget at 3.5 ms leave 5.5 ms. Medians of the parts need not add up to the median of the whole.
table.Add("  of it: widget -> handler (the view's input queue, DevTools, the page)", MedianP95([.. windowClick.Select((c, i) => c - clickToWidget[i])]), "");
table.Add("raw DevTools Input.dispatchMouseEvent mousePressed alone -> handler (the yardstick)", MedianP95(rawPress), "the page's own session, no shell in between");
table.Add("raw DevTools mouseMoved and mousePressed back to back -> handler", MedianP95(rawMoveAndPress), "");
table.Add("shell RSS / PSS (smaps_rollup)", $"{F(shell.RssMiB)} / {F(shell.PssMiB)} MiB", $"Chromium, all processes: PSS {F(chromium.PssMiB)} MiB (RSS added up {F(chromium.RssMiB)} MiB)");
table.Add("of which software GL driver mappings (libgallium/swrast/llvmpipe/libLLVM*)", $"{F(glDriver.RssMiB)} / {F(glDriver.PssMiB)} MiB", "file mappings only; llvmpipe's anonymous memory is not attributable");
// With 300 MiB shell, 80 MiB driver and 400 MiB Chromium PSS, the last cell reads 620 MiB without
// the driver and 700 MiB with it.
table.Add("shell RSS / PSS without the GL driver's share", $"{F((shell - glDriver).RssMiB)} / {F((shell - glDriver).PssMiB)} MiB", $"shell + Chromium PSS = {F((shell - glDriver).PssMiB + chromium.PssMiB)} MiB without GL driver, {F(shell.PssMiB + chromium.PssMiB)} MiB with");
table.Note("Latencies are medians and 95th percentiles of one run; the click stamps compare the bench's clock with the page's performance.timeOrigin + now().");
table.Print(Console.Out);
var path = ResultTable.ArtifactsPath(Path.Combine("bench", "window.md"));
table.WriteMarkdown(path);
Console.WriteLine("Written to " + path);
return 0;

static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

// The factor 100.0 makes the division floating-point: 570 of 600 gives 95.0 %.
static string Pct(long part, long whole) => whole == 0 ? "n/a" : (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + " %";

static string MedianP95(List<double> values) => $"median {F(Stats.Median(values))} ms, p95 {F(Stats.Percentile(values, 0.95))} ms";

// Divides the medians instead of pairing samples, because the two lists come from separate
// presses. 6 ms against 4 ms gives 1.50.
static string Ratio(List<double> a, List<double> b) => (Stats.Median(a) / Stats.Median(b)).ToString("0.00", CultureInfo.InvariantCulture);

static string P95Ratio(List<double> a, List<double> b) => (Stats.Percentile(a, 0.95) / Stats.Percentile(b, 0.95)).ToString("0.00", CultureInfo.InvariantCulture);

// Takes the value after the first occurrence of the name. A missing, non-numeric, zero or negative
// value silently gives the fallback, so "--samples 0" means 40.
int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
        ? value
        : fallback;
}
