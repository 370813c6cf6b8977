using App.AccountStore;
using App.Backend;
using App.Purchases;
using App.Session;
using App.Settings;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Threading;
using Microsoft.Extensions.Logging;
using Modules;
using Modules.Purchasing;
using PurchaseCrashChild;
using Sandbox.Store;

// Usage: PurchaseCrashChild <data folder> <web base URL> <backend base URL> <game token> <id_user> <uuid> <access token>
// Starts the purchase handler with the store sandbox (its unconfirmed purchases in <data folder>/store)
// against the backend and lets the store deliver what it still holds. Then, for every line "buy"
// on standard input, buys a random pack through the handler, answering the store's purchase sheet
// itself, and waits until the store has it confirmed; the end of the input ends the process.
// Reports every step on standard output; log lines of warning level and above go to standard error.
if (args.Length != 7)
{
    Console.Error.WriteLine("usage: PurchaseCrashChild <data folder> <web URL> <backend URL> <game token> <id_user> <uuid> <access token>");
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
using var host = new HeadlessHost(services: new RecordingAppServices(folder));

ServerApi.SettingsOverride = new URLSettings { uatWebUrl = args[1], uatBackendUrl = args[2], gameToken = args[3] };
Consent.consent = new Consent { tosReleaseTime = 1_735_689_600 };
var player = new LoginResponse { id_user = args[4], uuid = args[5], access_token = args[6], name = "Crash test" };
PlayerSession.current.SignIn(Accounts.AddOrUpdate(player, music: false, notification: false), player, SignInKind.Login);

var settings = StoreSandboxSettings.Load() ?? throw new InvalidOperationException("The store sandbox's settings are missing.");
settings.dataFolder = Path.Combine(folder, "store");
var store = new StoreBillingSandbox(host, settings);
InAppPurchase.api = store;
foreach (var purchase in store.File.Load()) ChildReport.Write(ChildReport.Pending, purchase.transactionId, purchase.productId);

string[] packs = ["qtz_pack_small", "qtz_pack_medium", "qtz_pack_large"];
host.Run(Script(), TimeSpan.FromMinutes(10));
return 0;

async Task Script()
{
    if (!await IapHandler.Initialize()) throw new InvalidOperationException("The purchase handler did not start.");
    ChildReport.Write(ChildReport.Ready);
    // What the store delivered again is validated and confirmed before anything new is bought.
    await Frame.WaitUntil(() => store.Pending.Count == 0);
    ChildReport.Write(ChildReport.Confirmed);

    while (await Task.Run(Console.In.ReadLine) == ChildReport.Buy)
    {
        var pack = packs[RandomPack()];
        var buying = IapHandler.BuyProduct(pack);
        await Frame.WaitUntil(() => store.OpenSheet is not null);
        store.OpenSheet!.Answer(PurchaseSheetAnswer.Bought);
        // The sheet's answer charges the purchase and records it on disk before it returns.
        var charged = store.Pending[^1];
        ChildReport.Write(ChildReport.Charged, charged.transactionId, charged.productId);
        await buying;
        await Frame.WaitUntil(() => store.Pending.Count == 0);
        ChildReport.Write(ChildReport.Confirmed);
    }
    ChildReport.Write(ChildReport.Done);
}

static int RandomPack() => Random.Shared.Next(3);
