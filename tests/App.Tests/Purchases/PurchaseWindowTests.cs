using System.Text.Json;
using App.Bridge;
using App.Tests.EndToEnd;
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
        // Earlier windows' starts may have left an initialisation behind that waits for frames of a
        // host that is gone.
        App.Purchases.IapHandler.ResetForTests();
        // The shipped settings: the store sandbox's public key and the salt are the real ones.
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var storeFolder = Path.Combine(Path.GetTempPath(), "iap-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            var storeSettings = StoreSandboxSettings.Load()!;
            storeSettings.dataFolder = storeFolder;
            var store = new StoreBillingSandbox(host, storeSettings);
            InAppPurchase.api = store;
            var start = shell.StartDevelopment();
            string? probe = null;
            JSRouter.instance.RegisterJSEvent(ProbeEvent, message => probe = message);

            var game = shell.WaitForGame();
            shell.Tick(() => start.pendingAccount is { IsCompleted: true } && start.pendingPurchases is { IsCompleted: true }, "the backend account and the store");
            Assert.True(start.pendingPurchases!.Result);
            // A load hands the page the backend account's session cookie, so the page plays as that player.
            game.LoadURL(DemoGameWindow.Settings.homepageURL2, false, false);
            shell.Tick(() => game.webViewObject.GetURL().EndsWith("/#/", StringComparison.Ordinal), "the reloaded game");

            var deadline = Environment.TickCount64 + 20_000;
            while (store.OpenSheet is null && Environment.TickCount64 < deadline)
            {
                // Clicked again until the page's scripts have wired the button.
                game.CallJS("document.querySelector('.pack[data-payload*=\"qtz_pack_small\"]').click()");
                var next = Environment.TickCount64 + 2_000;
                while (store.OpenSheet is null && Environment.TickCount64 < next) host.Tick();
            }
            var sheet = Assert.IsType<PurchaseSheet>(store.OpenSheet);
            var settle = Environment.TickCount64 + 600;
            while (Environment.TickCount64 < settle) host.Tick();
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "store-purchase-sheet.png"));
            sheet.Answer(PurchaseSheetAnswer.Bought);

            shell.Tick(() => store.Pending.Count == 0 && Grants(shell.Server) == 1, "the grant and the confirmation");
            string? shown = null;
            shell.Tick(() =>
            {
                game.CallJS("KorvaliBridge.post('" + ProbeEvent + "', { coins: document.getElementById('coins').textContent, " +
                            "result: document.querySelector('#purchase-results li').textContent })");
                var wait = Environment.TickCount64 + 300;
                while (Environment.TickCount64 < wait) host.Tick();
                shown = probe;
                return shown is not null && Read(shown, "coins") == "500";
            }, "the page to show the granted coins");
            Assert.Equal("✓ qtz_pack_small delivered", Read(shown!, "result"));
            Assert.Equal(500, Coins(shell.Server));
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "purchase-delivered.png"));
        }
        finally
        {
            InAppPurchase.api = null;
            App.Purchases.IapHandler.ResetForTests();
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
}
