using System.Diagnostics;
using System.Globalization;
using App.Bridge;
using App.Screens;
using App.Startup;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using LogFloodBench;
using WebView.Chromium;

// A page floods the shell with messages through the real path: Chromium posts each one through the
// DevTools binding, the web view hands it to the main thread, the game screen gives it to the
// bridge router, and every line goes to the shell's console and file logs as configured at start.
// Figures: log bytes written per 1000 messages, the longest gap between two frames during the flood
// and the process's memory before, at the peak and after a settle and a full collection. One run.
// The flood ends when every message arrived or none arrived for 5 s (messages beyond the shell's
// bound are dropped, a message over the size limit is refused).
// Usage: LogFloodBench [--messages N] [--size CHARS] [--console] [--no-log]
// The refused-message case: --messages 10 --size 8388608 (ten messages of 8 MiB).
// With --console the console log goes to the real standard output (pipe it into a slow reader to
// see a slow terminal) and the figures to standard error.
var count = IntArg("--messages", 13_000);
var size = IntArg("--size", 2_000);

TextWriter report;
if (args.Contains("--console"))
{
    report = Console.Error;
}
else
{
    // The console logger writes to a real (discarding) file, so its queue and writer run as they
    // do in a terminal; the figures go to the original output.
    report = Console.Out;
    Console.SetOut(new StreamWriter(new FileStream("/dev/null", FileMode.Open, FileAccess.Write)) { AutoFlush = true });
}

var services = new RecordingAppServices();
var logFolder = Path.Combine(services.DataFolder, "logs");
using var fileLog = new FileLoggerProvider(Path.Combine(logFolder, "shell.log"));
using (var loggerFactory = ShellApp.CreateLogging(fileLog))
{
    // --no-log: the same path with nothing written, to tell the logging's share from the rest.
    Log.Configure(args.Contains("--no-log") ? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance : loggerFactory);
    await using var page = await FloodPage.StartAsync().ConfigureAwait(false);

    using var host = new HeadlessHost(services: services);
    GameScreen.webViewFactory = h => new ChromiumWebView(h, new ChromiumWebViewOptions { TrustedOrigins = [page.Origin] }, services);
    StartupScene.Load(host);
    host.Step();

    var delivered = 0;
    var lastSeq = -1;
    var outOfOrder = 0;
    JSRouter.instance.RegisterJSEvent("flood", message =>
    {
        delivered++;
        var at = message.IndexOf("\"seq\":", StringComparison.Ordinal) + 6;
        var end = message.IndexOf(',', at);
        var seq = int.Parse(message.AsSpan(at, end - at), CultureInfo.InvariantCulture);
        if (seq <= lastSeq) outOfOrder++;
        lastSeq = seq;
    });

    var screen = (GameScreen)ScreenManager.ReplaceScreen(ScreenType.Game)!;
    host.Step();
    var loaded = false;
    URLRouter.instance.RegisterLoadedURLPattern(page.Origin, URLRouter.MatchType.StartsWith, _ => loaded = true, 0);
    var view = (ChromiumWebView)screen.webViewObject;
    screen.LoadURL(page.Origin + "/", false, false);
    var wait = Stopwatch.StartNew();
    while (!loaded && wait.Elapsed < TimeSpan.FromSeconds(30))
    {
        host.Step();
        Thread.Sleep(5);
    }
    if (!loaded) throw new TimeoutException("The flood page did not load");
    Paced(host, TimeSpan.FromSeconds(1));

    Collect();
    var before = Memory.Now();
    var bytesBefore = fileLog.BytesWritten;

    int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    screen.CallJS($"flood({count}, {size})");
    var peak = before;
    var flood = Stopwatch.StartNew();
    var frames = 0;
    var longestGapMs = 0.0;
    var lastFrameMs = 0.0;
    var lastDeliveryMs = 0.0;
    var deliveredSeen = 0;
    while (delivered < count && flood.Elapsed < TimeSpan.FromSeconds(180))
    {
        host.Step();
        var now = flood.Elapsed.TotalMilliseconds;
        longestGapMs = Math.Max(longestGapMs, now - lastFrameMs);
        lastFrameMs = now;
        if (delivered != deliveredSeen)
        {
            deliveredSeen = delivered;
            lastDeliveryMs = now;
        }
        else if (now - lastDeliveryMs > 5000)
        {
            break;
        }
        if (++frames % 20 == 0) peak = Memory.Max(peak, Memory.Now());
        Thread.Yield();
    }
    var floodSeconds = (delivered < count ? lastDeliveryMs : flood.Elapsed.TotalMilliseconds) / 1000.0;
    var collected = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - collections[g]).ToArray();
    peak = Memory.Max(peak, Memory.Now());
    var bytesWritten = fileLog.BytesWritten - bytesBefore;

    Paced(host, TimeSpan.FromSeconds(3));
    var settled = Memory.Now();
    Collect();
    Paced(host, TimeSpan.FromSeconds(1));
    var after = Memory.Now();

    var perThousand = bytesWritten / (delivered / 1000.0) / 1048576.0;
    report.WriteLine($"Log flood benchmark (one run): {count} page messages of {size} chars, {Environment.ProcessorCount} cores");
    report.WriteLine(Invariant($"  delivered {delivered}/{count} ({outOfOrder} out of order, {count - delivered} not delivered) in {floodSeconds:0.0} s ({delivered / Math.Max(0.001, floodSeconds):0} messages/s)"));
    report.WriteLine(Invariant($"  frames during the flood: {frames}, longest gap between two frames {longestGapMs:0} ms"));
    report.WriteLine(Invariant($"  log written: {bytesWritten / 1048576.0:0.00} MiB, {perThousand:0.000} MiB per 1000 messages; files now {LogFiles(logFolder)}"));
    report.WriteLine($"  collections during the flood: gen0 {collected[0]}, gen1 {collected[1]}, gen2 {collected[2]}");
    report.WriteLine($"  memory before: {before}");
    report.WriteLine($"  memory peak:   {peak}");
    report.WriteLine($"  memory settled: {settled} (3 s of idle frames, no forced collection)");
    report.WriteLine($"  memory after:  {after} (then a full collection)");
    report.WriteLine(Invariant($"  RSS peak/before {peak.RssMiB / before.RssMiB:0.00}x, after/before {after.RssMiB / before.RssMiB:0.00}x"));
    report.WriteLine(Invariant($"  RSS over idle: peak +{peak.RssMiB - before.RssMiB:0} MiB, settled +{settled.RssMiB - before.RssMiB:0} MiB, after +{after.RssMiB - before.RssMiB:0} MiB"));

    view.Dispose();
    Log.Configure(Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
}
try
{
    Directory.Delete(services.DataFolder, recursive: true);
}
catch (IOException)
{
}
return 0;

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

static void Collect()
{
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}

// Frames at 60 Hz for a while, so posted work drains and the loggers catch up.
static void Paced(HeadlessHost host, TimeSpan duration)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < duration)
    {
        host.Step();
        Thread.Sleep(16);
    }
}

static string LogFiles(string folder) =>
    string.Join(", ", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
        .Select(f => Invariant($"{Path.GetFileName(f)} {new FileInfo(f).Length / 1048576.0:0.0} MiB")));

int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
