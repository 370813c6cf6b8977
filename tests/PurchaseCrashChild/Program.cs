using App.Backend;
using App.Purchases;
using App.Screens;
using App.Session;
using App.Settings;
using App.Startup;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Threading;
using Microsoft.Extensions.Logging;
using Modules.Purchasing;
using PurchaseCrashChild;
using Sandbox.Store;
using WebView.Fake;

// Usage: PurchaseCrashChild <data folder> <web base URL> <backend base URL> <game token>
// Runs the shell as it starts, on a headless host: the vendor stand-ins (the store sandbox keeps its
// unconfirmed purchases in <data folder>/Sandbox/Store), the start-up scene and its real order (the
// store starts in the service block, the saved account or a new anonymous one signs in after it),
// the game page as an in-memory web view. The first start accepts the consent view as a player
// would. Then, for every line "buy" on standard input, the page asks for a random pack, the child
// answers the store's purchase sheet and waits until the store has it confirmed; the end of the
// input ends the process. Reports every step on standard output; log lines of warning level and
// above go to standard error.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: PurchaseCrashChild <data folder> <web URL> <backend URL> <game token>");
    return 2;
}

var folder = args[0];
const string invalidLine = "IapHandler.OnPurchaseInvalid(";
Log.Written += (level, message) =>
{
    if (level >= LogLevel.Warning) Console.Error.WriteLine(level + ": " + message);
    if (!message.StartsWith(invalidLine, StringComparison.Ordinal)) return;
    ChildReport.Write(ChildReport.Invalid, message[invalidLine.Length..^1]);
    Environment.Exit(3);
};
var services = new RecordingAppServices(folder);
AppServices.Current = services;
using var host = new HeadlessHost(services: services);

ServerApi.SettingsOverride = new URLSettings { uatWebUrl = args[1], uatBackendUrl = args[2], gameToken = args[3] };
FakeWebView? page = null;
GameScreen.webViewFactory = h => page = new FakeWebView(h);
Sandbox.SandboxServices.Install(host);
// No push channel here: the start-up waits out its patience for a token and goes on.
Modules.Firebase.Messaging.FirebaseMessaging.api = null;
var store = (StoreBillingSandbox)(InAppPurchase.api ?? throw new InvalidOperationException("The store sandbox is not installed."));
foreach (var purchase in store.File.Load()) ChildReport.Write(ChildReport.Pending, purchase.transactionId, purchase.productId);
StartupScene.Load(host, startup: true);

string[] packs = ["qtz_pack_small", "qtz_pack_medium", "qtz_pack_large"];
host.Run(Script(), TimeSpan.FromMinutes(10));
return 0;

async Task Script()
{
    // A first start asks for the terms before the services start; the player accepts.
    await Frame.WaitUntil(() => IapHandler.initializationDone || ScreenManager.currentScreen is SplashScreen { consentSubscreen.ActiveSelf: true });
    if (ScreenManager.currentScreen is SplashScreen { consentSubscreen.ActiveSelf: true } splash) splash.OnClickAcceptConsent();
    await Frame.WaitUntil(() => IapHandler.initializationDone);
    if (!IapHandler.iap!.initialized) throw new InvalidOperationException("The purchase handler did not start.");
    ChildReport.Write(ChildReport.Started);
    await Frame.WaitUntil(() => ScreenManager.currentScreen is GameScreen && PlayerSession.current.signedIn);
    ChildReport.Write(ChildReport.Ready, PlayerSession.current.account!.id_user!);
    // What the store delivered again is validated and confirmed before anything new is bought.
    await Frame.WaitUntil(() => store.Pending.Count == 0);
    ChildReport.Write(ChildReport.Confirmed);

    while (await Task.Run(Console.In.ReadLine) == ChildReport.Buy)
    {
        var pack = packs[RandomPack()];
        page!.PostMessage("{\"event\":\"buyProduct\",\"productId\":\"" + pack + "\"}");
        await Frame.WaitUntil(() => store.OpenSheet is not null);
        store.OpenSheet!.Answer(PurchaseSheetAnswer.Bought);
        // The sheet's answer charges the purchase and records it on disk before it returns.
        var charged = store.Pending[^1];
        ChildReport.Write(ChildReport.Charged, charged.transactionId, charged.productId);
        await Frame.WaitUntil(() => store.Pending.Count == 0);
        ChildReport.Write(ChildReport.Confirmed);
    }
    ChildReport.Write(ChildReport.Done);
}

static int RandomPack() => Random.Shared.Next(3);
