using System.Text.Json;
using App.Bridge;
using App.Game;
using App.Screens;
using App.Settings;
using App.Startup;
using App.Tests.Backend;
using Engine.Hosting;
using Modules.Purchasing;
using Sandbox.Store;
using StandIn.Hosting;
using Tests.Shared;

namespace App.Tests.Purchases;

/// <summary>A purchase as a person makes it in ./run: the demo game's buy button in the real
/// Chromium opens the store sandbox's sheet in the window, the stand-in grants the pack and the
/// page shows the outcome and the coins the backend now holds.</summary>
public class PurchaseWindowTests
{
    private const string ProbeEvent = "purchaseTestProbe";

    [WindowFact]
    public void The_demo_games_buy_button_opens_the_store_sheet_and_the_granted_coins_reach_the_page()
    {
        var database = Path.Combine(Path.GetTempPath(), "standin-e2e-" + Guid.NewGuid().ToString("N") + ".db");
        // The shipped settings: the store sandbox's public key and the salt are the real ones.
        var options = StandInOptions.Load(["--web-port", "0", "--backend-port", "0", "--db", database]) with { DeleteDatabaseOnDispose = true };
        var server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
        // Earlier windows' starts may have left an initialisation behind that waits for frames of a
        // host that is gone.
        App.Purchases.IapHandler.ResetForTests();
        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = $"http://korvali.localhost:{new Uri(server.WebBaseUrl).Port}";
        settings.uatBackendUrl = $"http://korvali.localhost:{new Uri(server.BackendBaseUrl).Port}";
        URLSettings.Use(settings);
        var device = new DeviceScope();
        var storeFolder = Path.Combine(Path.GetTempPath(), "iap-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
            GameScreen.webViewFactory = GameWebView.Create;
            var storeSettings = StoreSandboxSettings.Load()!;
            storeSettings.dataFolder = storeFolder;
            var store = new StoreBillingSandbox(host, storeSettings);
            InAppPurchase.api = store;
            StartupScene.Load(host);
            var start = DevelopmentStart.Begin(host);
            string? probe = null;
            JSRouter.instance.RegisterJSEvent(ProbeEvent, message => probe = message);

            var game = WaitForGame(host);
            Tick(host, () => start.pendingAccount is { IsCompleted: true } && start.pendingPurchases is { IsCompleted: true }, "the backend account and the store");
            Assert.True(start.pendingPurchases!.Result);
            // A load hands the page the backend account's session cookie, so the page plays as that player.
            game.LoadURL(settings.homepageURL2, false, false);
            Tick(host, () => game.webViewObject.GetURL().EndsWith("/#/", StringComparison.Ordinal), "the reloaded game");

            var deadline = Environment.TickCount64 + 20_000;
            while (store.OpenSheet is null && Environment.TickCount64 < deadline)
            {
                // Clicked again until the page's scripts have wired the button.
                game.CallJS("document.querySelector('.pack[data-payload*=\"qtz_pack_small\"]').click()");
                var next = Environment.TickCount64 + 2_000;
                while (store.OpenSheet is null && Environment.TickCount64 < next) host.Tick();
            }
            var sheet = Assert.IsType<PurchaseSheet>(store.OpenSheet);
            Tick(host, () => false, "the sheet to settle", 600, mustHold: false);
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "store-purchase-sheet.png"));
            sheet.Answer(PurchaseSheetAnswer.Bought);

            Tick(host, () => store.Pending.Count == 0 && Grants(server) == 1, "the grant and the confirmation");
            string? shown = null;
            Tick(host, () =>
            {
                game.CallJS("KorvaliBridge.post('" + ProbeEvent + "', { coins: document.getElementById('coins').textContent, " +
                            "result: document.querySelector('#purchase-results li').textContent })");
                var wait = Environment.TickCount64 + 300;
                while (Environment.TickCount64 < wait) host.Tick();
                shown = probe;
                return shown is not null && Read(shown, "coins") == "500";
            }, "the page to show the granted coins");
            Assert.Equal("✓ qtz_pack_small delivered", Read(shown!, "result"));
            Assert.Equal(500, Coins(server));
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "purchase-delivered.png"));
        }
        finally
        {
            URLSettings.Reset();
            GameScreen.webViewFactory = null;
            InAppPurchase.api = null;
            App.Purchases.IapHandler.ResetForTests();
            App.Web.Cookies.cookies = new Modules.Net.CookieJar();
            device.Dispose();
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
            if (Directory.Exists(storeFolder)) Directory.Delete(storeFolder, recursive: true);
        }
    }

    private static string? Read(string message, string member) => JsonDocument.Parse(message).RootElement.GetProperty(member).GetString();

    private static long Grants(StandInServer server) => Scalar(server, "SELECT COUNT(*) FROM payments");

    private static long Coins(StandInServer server) => Scalar(server, "SELECT COALESCE(SUM(coins), 0) FROM users");

    private static long Scalar(StandInServer server, string sql)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private static GameScreen WaitForGame(WindowHost host)
    {
        GameScreen? game = null;
        Tick(host, () =>
        {
            game = ScreenManager.currentScreen as GameScreen;
            return game is not null && game.webViewObject.GetURL().EndsWith("/#/", StringComparison.Ordinal) && game.pageFramesDrawn > 0;
        }, "the demo game", 60_000);
        return game!;
    }

    private static void Tick(WindowHost host, Func<bool> condition, string what, int ms = 20_000, bool mustHold = true)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!condition() && Environment.TickCount64 < deadline) host.Tick();
        if (mustHold) Assert.True(condition(), "Timed out waiting for " + what + ".");
    }
}
