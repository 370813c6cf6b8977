/*
 * Measures a ChromiumWebView in a headless host and prints the figures to the console. The
 * callbacks given to Init write loaded and message, and Run polls such values while it steps
 * frames, so the main thread drives the host itself. A still page serves the latency, round-trip,
 * CPU and memory figures; an animating page then gives the frame rates. The results are printed
 * before the view is disposed, because the teardown is timed as a figure of its own.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Engine.Platform;
using SkiaSharp;
using WebView;
using WebView.Chromium;
using WebView.Surface;
using BenchShared;

// Whole-pipeline figures of the Chromium web view on this machine: a headless host draws the
// widget into a 540x960 surface the way the window host does, and the browser runs for real.
// One run; medians where a figure is repeated.

var pages = await BenchPages.StartAsync().ConfigureAwait(false);
var services = new RecordingAppServices();
using var host = new HeadlessHost(services: services);
using var view = new ChromiumWebView(host, new ChromiumWebViewOptions { TrustedOrigins = [pages.Origin] });
var widget = host.Scene.Add(new WebViewWidget(view));
using var surface = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Bgra8888, SKAlphaType.Premul))!;

// Both are reset to null before a wait and set by the callbacks below; the wait ends when the new
// value shows up.
string? loaded = null;
(string Text, long Ticks)? message = null;
view.Init(new WebViewCallbacks
{
    PageLoaded = url => loaded = url,
    ScriptMessage = text => message = (text, Stopwatch.GetTimestamp()),
});

void Frame()
{
    // A step need not draw. The scene is painted into the surface only when the host's count went
    // up.
    var before = host.DrawnFrames;
    host.Step();
    if (host.DrawnFrames != before) host.DrawScene(surface.Canvas);
}

// Steps frames until the condition holds: as fast as possible (fast) or paced at 60 Hz.
bool Run(Func<bool> until, TimeSpan limit, bool fast)
{
    // In paced mode the due times are counted from the start (16.7, 33.3, 50.0 ms), not from the
    // last frame. A frame that ends at 20 ms thus sleeps only 13.3 ms, and the average rate holds.
    // A condition that is never true turns this into a timed wait that returns false at the limit.
    var clock = Stopwatch.StartNew();
    var next = 0.0;
    while (!until())
    {
        if (clock.Elapsed > limit) return false;
        Frame();
        if (fast)
        {
            Thread.Yield();
            continue;
        }
        next += 1000.0 / 60;
        var wait = next - clock.Elapsed.TotalMilliseconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
    }
    return true;
}

void Load(string url)
{
    // Cleared first, or an earlier load of the same address would satisfy the wait at once.
    loaded = null;
    view.LoadURL(url);
    if (!Run(() => loaded == url, TimeSpan.FromSeconds(20), fast: true)) throw new TimeoutException("Page did not load: " + url);
}

// Stopwatch ticks are counted in units of 1/Frequency s: at a frequency of 1,000,000,000,
// 2,500,000 ticks are 2.5 ms.
static double Ms(long fromTicks, long toTicks) => (toTicks - fromTicks) * 1000.0 / Stopwatch.Frequency;

static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

Run(() => view.Ready.IsCompleted, TimeSpan.FromSeconds(30), fast: true);
var session = view.Instance!.Target.Page;
Load(pages.Origin + "/static");
Run(() => view.FramesShown > 0, TimeSpan.FromSeconds(10), fast: true);
// Half a second for the page to settle, so that frames of its first layout do not count as answers
// to the first sample.
Run(() => false, TimeSpan.FromMilliseconds(500), fast: false);

// Evaluate -> the frame arrives / is drawn.
var arrive = new List<double>();
var drawn = new List<double>();
for (var i = 0; i < 20; i++)
{
    // Baselines for this sample: any frame counted beyond them is taken as the answer to the
    // evaluate below.
    var received = view.FramesReceived;
    var drawnBefore = widget.FramesDrawn;
    var start = Stopwatch.GetTimestamp();
    // The colour alternates (even i blue, odd i red), so each sample really changes the page and
    // makes the browser send a frame.
    view.EvaluateJS($"document.body.style.background = '{(i % 2 == 0 ? "#203080" : "#802030")}'");
    long arrivedAt = 0;
    Run(() =>
    {
        // Checked between frames, so the arrival is stamped at the first check after it, and just
        // once per sample.
        if (arrivedAt == 0 && view.FramesReceived > received) arrivedAt = Stopwatch.GetTimestamp();
        return widget.FramesDrawn > drawnBefore;
    }, TimeSpan.FromSeconds(5), fast: true);
    var end = Stopwatch.GetTimestamp();
    if (arrivedAt != 0) arrive.Add(Ms(start, arrivedAt));
    drawn.Add(Ms(start, end));
    // Lets trailing frames of this change come in before the next sample takes its baselines.
    Run(() => false, TimeSpan.FromMilliseconds(150), fast: false);
}

// Shell -> page -> shell through the view, against the bare DevTools binding.
var viewRoundTrip = new List<double>();
for (var i = 0; i < 20; i++)
{
    message = null;
    var start = Stopwatch.GetTimestamp();
    view.EvaluateJS($"ShellBridge.postMessage('ping {i}')");
    Run(() => message is not null, TimeSpan.FromSeconds(5), fast: true);
    // The end time is the one stamped in the callback, not the moment Run noticed it. A sample
    // without an answer adds nothing.
    if (message is { } m) viewRoundTrip.Add(Ms(start, m.Ticks));
}

var rawRoundTrip = new List<double>();
var rawEvaluate = new List<double>();
TaskCompletionSource<long>? bindingSeen = null;
void OnRaw(string method, System.Text.Json.JsonElement data)
{
    if (method == "Runtime.bindingCalled") bindingSeen?.TrySetResult(Stopwatch.GetTimestamp());
}
session.EventReceived += OnRaw;
async Task<(long Evaluated, long Seen)> RawOnce(int i)
{
    // Made before the call is sent, because the binding event may come before the evaluate answer.
    // The event handler stamps the time itself, so awaiting it second does not distort it.
    bindingSeen = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
    await session.SendAsync("Runtime.evaluate", new { expression = $"window['{view.BindingName}']('raw {i}')" }).ConfigureAwait(false);
    var evaluated = Stopwatch.GetTimestamp();
    var seen = await bindingSeen.Task.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    return (evaluated, seen);
}
for (var i = 0; i < 20; i++)
{
    var start = Stopwatch.GetTimestamp();
    // The host's own context resumes only between frames: the raw calls run off it.
    var (evaluated, seen) = host.Run(Task.Run(() => RawOnce(i)));
    rawEvaluate.Add(Ms(start, evaluated));
    rawRoundTrip.Add(Ms(start, seen));
}
// Unhooked so that the later messages are not stamped here; the frames stepped below then let
// messages still under way arrive before the next series.
session.EventReceived -= OnRaw;
message = null;
Run(() => false, TimeSpan.FromMilliseconds(300), fast: true);

// Page -> handler, one way: the page stamps the time it posts.
var pageToHandler = new List<double>();
for (var i = 0; i < 20; i++)
{
    message = null;
    // The 30 ms timer makes the post happen apart from the evaluate call, so the cost of
    // evaluating stays out of the figure.
    view.EvaluateJS("setTimeout(() => ShellBridge.postMessage(String(performance.timeOrigin + performance.now())), 30)");
    Run(() => message is not null, TimeSpan.FromSeconds(5), fast: true);
    if (message is { } m && double.TryParse(m.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var sentMs))
    {
        // Puts the callback's tick stamp on the Unix clock the page uses: the time now, less what
        // has passed since the callback. If it ran 3 ms ago, 3 ms are taken off.
        var receivedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (Stopwatch.GetTimestamp() - m.Ticks) * -1000.0 / Stopwatch.Frequency;
        pageToHandler.Add(receivedMs - sentMs);
    }
}

// CPU and memory with a still page, the loop at 60 Hz.
Run(() => false, TimeSpan.FromSeconds(1), fast: false);
var browserPid = view.BrowserProcessId!.Value;
// The CPU times are running totals, so each is read before and after the stretch. 0.25 s of CPU
// over 5 s is 5 % of one core; the browser's tree can exceed 100 % by using several.
var shellCpu0 = ProcessStats.OwnCpu();
var browserCpu0 = ProcessStats.TreeCpu(browserPid);
var wall = Stopwatch.StartNew();
Run(() => false, TimeSpan.FromSeconds(5), fast: false);
var seconds = wall.Elapsed.TotalSeconds;
var shellCpu = (ProcessStats.OwnCpu() - shellCpu0).TotalSeconds / seconds * 100;
var browserCpu = (ProcessStats.TreeCpu(browserPid) - browserCpu0).TotalSeconds / seconds * 100;
var shellRss = ProcessStats.OwnRss() / 1048576.0;
var browserRss = ProcessStats.TreeRssBytes(browserPid) / 1048576.0;
// RSS counts a shared page in full for each process that maps it, while PSS splits it among them,
// so only the PSS sum is free of double counting.
var browserPss = ProcessStats.TreePssBytes(browserPid) / 1048576.0;

// A page that animates at 60 fps, the loop at 60 Hz.
Load(pages.Origin + "/animate");
Run(() => false, TimeSpan.FromSeconds(1), fast: false);
// The counters run on from the start of the view, so the rates need the differences from here. The
// second before lets the animation get going.
var produced0 = view.FramesReceived;
var shown0 = view.FramesShown;
var drawn0 = widget.FramesDrawn;
wall.Restart();
Run(() => false, TimeSpan.FromSeconds(5), fast: false);
seconds = wall.Elapsed.TotalSeconds;
var produced = view.FramesReceived - produced0;
var shown = view.FramesShown - shown0;
var drawnFrames = widget.FramesDrawn - drawn0;

Console.WriteLine("Web view benchmark (one run, medians of 20 where repeated)");
// Math.Max keeps the ratio defined when no frame was produced.
Console.WriteLine($"  animating page: browser produced {F(produced / seconds)} frames/s, main thread took {F(shown / seconds)}/s, drawn {F(drawnFrames / seconds)}/s; drawn/produced = {F(100.0 * drawnFrames / Math.Max(1, produced))} %");
Console.WriteLine($"  evaluate -> frame arrives: {F(Stats.Median(arrive))} ms; evaluate -> frame drawn: {F(Stats.Median(drawn))} ms (main loop unpaced)");
Console.WriteLine($"  shell -> page -> handler round trip: view {F(Stats.Median(viewRoundTrip))} ms, raw DevTools evaluate + binding {F(Stats.Median(rawRoundTrip))} ms (raw evaluate answered: {F(Stats.Median(rawEvaluate))} ms)");
Console.WriteLine($"  page -> handler one way: {F(Stats.Median(pageToHandler))} ms");
Console.WriteLine($"  still page, loop at 60 Hz: shell CPU {F(shellCpu)} % of one core, Chromium CPU {F(browserCpu)} %");
Console.WriteLine($"  memory: shell RSS {F(shellRss)} MiB, Chromium RSS {F(browserRss)} MiB added up over its processes, {F(browserPss)} MiB proportional (PSS)");

// Tearing the view down: what the main thread waits for, and when the browser is really gone.
var disposeStart = Stopwatch.GetTimestamp();
// The second figure counts from the same start as the first, so it includes the time Dispose
// itself took.
view.Dispose();
var disposeReturned = Stopwatch.GetTimestamp();
await WebView.Chromium.Lifecycle.BrowserTeardown.WhenDone(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
var teardownDone = Stopwatch.GetTimestamp();
Console.WriteLine($"  dispose: main thread {F(Ms(disposeStart, disposeReturned))} ms; browser ended and profile removed after {F(Ms(disposeStart, teardownDone))} ms");
host.Dispose();
await pages.DisposeAsync().ConfigureAwait(false);
