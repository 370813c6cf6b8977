using System.Diagnostics;
using System.Globalization;
using AdLoopBench;
using App.AccountStore;
using App.Ads;
using App.Backend;
using App.Bridge;
using App.Screens;
using App.Session;
using App.Startup;
using App.Tracking;
using BenchShared;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Modules;
using Modules.Ads;
using Modules.Ads.AdMob;
using Sandbox.Ads;
using WebView.Fake;

// A hostile page on the headless host with the real scene: the shell's start-up scene, the game
// screen (in-memory web view), the ads manager on the AdMob adapter over the ads stand-in (whose
// test ads are full-screen sheets in the scene), the shell's logging to its file.
//   ads: the page sends --pairs playRewarded + playInterstitial pairs, --per-frame pairs between
//        two frames (a page loop that yields, or a bridge that hands its backlog over in batches);
//        figures: sheets on screen at the end and at most, the longest main-loop turn, the median turn.
//   att: --atts showATT in one turn; figures: time of that turn, consent writes, page answers.
// Usage: AdLoopBench [--pairs 500] [--per-frame 5] [--atts 1000]
var pairs = IntArg("--pairs", 500);
var perFrame = IntArg("--per-frame", 5);
var atts = IntArg("--atts", 1000);

var report = Console.Out;
Console.SetOut(new StreamWriter(new FileStream("/dev/null", FileMode.Open, FileAccess.Write)) { AutoFlush = true });

var services = new RecordingAppServices();
AppServices.Current = services;
using var logging = ShellApp.CreateLogging(services.DataFolder);
Log.Configure(logging);

using var host = new HeadlessHost(services: services);
GameScreen.webViewFactory = h => new FakeWebView(h) { CompleteLoads = true };
StartupScene.Load(host);
host.Step();

Consent.consent = new Consent { tosReleaseTime = 1_735_689_600 };
Consent.Save();
AppLocalData.instance = new AppLocalData(1, 3);
var answer = new LoginResponse { id_user = "7", name = "Bench", uuid = "uuid-7", access_token = "bench-token-7" };
PlayerSession.current.SignIn(Accounts.AddOrUpdate(answer, true, true), answer, SignInKind.Login);

// The shipped settings with one unit of each kind, each preloaded once, as the backend configures them.
var adsSettings = AdsSettings.instance ?? throw new InvalidOperationException("AdsSettings resource missing");
adsSettings.preloadRewarded = true;
adsSettings.preloadInterstitials = true;
adsSettings.adUnits =
[
    new AdUnit { adPlacementName = "daily_bonus", adType = AdType.Rewarded, adUnitIdAndroid = "bench-rewarded", preloadedCount = 1 },
    new AdUnit { adPlacementName = "match_end", adType = AdType.Interstitial, adUnitIdAndroid = "bench-interstitial", preloadedCount = 1 },
];
var sandbox = new AdsSandbox(host, new AdsSandboxSettings { adapters = [new SandboxAdapter { name = "bench" }], loadDelayMs = 600, videoSeconds = 5 });
AdMobProvider.api = sandbox;
AdsManager.instance.backend = new AnsweringVideoBackend();
AdsJSEvent.Initialize();
AttJSEvent.Initialize();
AdsManager.instance.Init(Consent.consent);

var game = (GameScreen)ScreenManager.ReplaceScreen(ScreenType.Game)!;
var view = (FakeWebView)game.webViewObject;
// The preloaded ads come in on the stand-in's thread.
Settle(TimeSpan.FromSeconds(2));

// --- ads ---
const string rewarded = """{"event":"playRewarded","placement":"daily_bonus"}""";
const string interstitial = """{"event":"playInterstitial","placement":"match_end"}""";
var turns = new List<double>();
var mostSheets = 0;
var posted = 0;
var frames = 0;
// The page's loop, then ten seconds of game clock with nobody closing anything.
while (posted < pairs || frames < 600)
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < perFrame && posted < pairs; i++, posted++)
    {
        view.PostMessage(rewarded);
        view.PostMessage(interstitial);
    }
    host.Step();
    turns.Add(watch.Elapsed.TotalMilliseconds);
    mostSheets = Math.Max(mostSheets, Sheets());
    frames++;
    // Events the stand-in raises on its own thread reach the main loop before the next frame.
    sandbox.WhenDelivered().Wait(TimeSpan.FromMilliseconds(50));
}
var pageCalls = view.EvaluatedScripts.Count(s => s.Contains("rewardedVideoNotLoaded", StringComparison.Ordinal));
report.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"ads: {pairs} pairs, {perFrame} per frame: sheets at the end {Sheets()}, at most {mostSheets}; page stepped back {view.GoBackCount} times; " +
    $"longest turn {turns.Max():0.0} ms, median {Stats.Median(turns):0.00} ms, p99 {Stats.Percentile(turns, 0.99):0.0} ms over {turns.Count} frames; " +
    $"rewardedVideoNotLoaded answers {pageCalls}"));

// --- showATT ---
var stored = Path.Combine(PersistentStorage.dataPath, Consent.consentFileName + ".dat");
var writes = new ConsentWrites(PersistentStorage.dataPath, Consent.consentFileName + ".dat");
var before = view.EvaluatedScripts.Count;
var turn = Stopwatch.StartNew();
for (var i = 0; i < atts; i++) JSRouter.instance.CallMatchingJSEvents("""{"event":"showATT"}""");
host.Step();
var attMs = turn.Elapsed.TotalMilliseconds;
var attAnswers = view.EvaluatedScripts.Skip(before).Count(s => s.Contains("attFinished", StringComparison.Ordinal));
report.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"att: {atts} showATT in one turn: {attMs:0.0} ms, consent writes {writes.Settle()}, attFinished answers {attAnswers}, consent stored {File.Exists(stored)}"));
return 0;

int Sheets() => host.Scene.Roots.OfType<TestAdSheet>().Count(s => !s.IsDestroyed && !s.IsDestroying);

void Settle(TimeSpan span)
{
    var end = Environment.TickCount64 + (long)span.TotalMilliseconds;
    while (Environment.TickCount64 < end)
    {
        host.Step();
        Thread.Sleep(1);
    }
}

int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
        ? value
        : fallback;
}
