using System.Globalization;
using App.AccountStore;
using App.Bridge;
using App.Screens;
using Modules.Ads;
using Modules.Ads.AdMob;
using Sandbox.Ads;
using StandIn.Hosting;
using Tests.Shared;
using AdsModule = Modules.Ads.Ads;

namespace App.Tests.EndToEnd;

/// <summary>The demo game's rewarded and interstitial ads in a real window with the real Chromium, the ads network
/// stand-in and the real stand-in backend, as a person using ./run plays it.</summary>
public class DemoGameAdsEndToEndTests
{
    [WindowFact]
    public void The_daily_bonus_pays_the_coins_the_backend_granted_and_the_match_report_plays_an_interstitial()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var probes = new List<string>();
        try
        {
            var network = AdsSandboxSettings.Load()!;
            network.videoSeconds = 1;
            network.loadDelayMs = 50;
            AdMobProvider.api = new AdsSandbox(host, network);
            shell.StartDevelopment();
            var game = shell.WaitForGame();
            // Both are needed: the ad can play only once the ads are initialized, and the
            // account's id is read below.
            shell.Tick(() => AdsModule.instance.initialized && Accounts.activeAccount is not null, "the ads and the backend account");
            // Routes the page's testProbe posts into the list; the script further down sends them.
            JSRouter.instance.RegisterJSEvent("testProbe", probes.Add);

            TestAdSheet? sheet = null;
            // The condition also assigns the sheet it finds, so the variable is set once this
            // returns.
            PressUntil(shell, game, "playRewarded", () => (sheet = host.Scene.All().OfType<TestAdSheet>().FirstOrDefault()) is not null, "the test ad");
            Assert.False(game.webViewVisible);
            shell.Tick(() => sheet!.CanClose, "the end of the test video");
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "rewarded-test-ad.png"));
            Assert.True(sheet!.Close());

            var id = long.Parse(Accounts.activeAccount!.id_user!, CultureInfo.InvariantCulture);
            // Compares the whole balance, not a gain, so the account must hold no other coins.
            shell.Tick(() => Coins(shell.Server, id) == 10, "the backend's grant");
            shell.Tick(() => game.webViewVisible, "the game again");
            // The page reports the purse it shows once it has read it again.
            var deadline = Environment.TickCount64 + 20_000;
            // An answer with an older balance is merely collected and the page is asked again
            // every 500 ms. textContent is a string, so the value arrives in quotes and "100"
            // would not match.
            while (!probes.Any(p => p.Contains("\"coins\":\"10\"", StringComparison.Ordinal)) && Environment.TickCount64 < deadline)
            {
                game.CallJS("window.KorvaliBridge.post('testProbe', { coins: document.getElementById('coins').textContent })");
                var next = Environment.TickCount64 + 500;
                while (Environment.TickCount64 < next) host.Tick();
            }
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "rewarded-coins.png"));
            Assert.Contains(probes, p => p.Contains("\"coins\":\"10\"", StringComparison.Ordinal));

            // The match report's interstitial, preloaded at start, hides the page until it closes.
            PressUntil(shell, game, "playInterstitial", () => (sheet = host.Scene.All().OfType<TestAdSheet>().FirstOrDefault(s => !s.IsRewarded && Engine.Scene.SceneObject.IsAlive(s))) is not null, "the interstitial");
            Assert.False(game.webViewVisible);
            shell.Tick(() => sheet!.CanClose, "the end of the interstitial");
            Assert.True(sheet!.Close());
            // Waits for the page to return and also for the next interstitial to be loaded after
            // the one just used.
            shell.Tick(() => game.webViewVisible && AdsModule.instance.IsInterstitialAdLoaded(AdsSettings.instance!.adUnits.First(u => u.adType == AdType.Interstitial).adUnitIdAndroid), "the game and a new interstitial");
        }
        finally
        {
            AdMobProvider.api = null;
        }
    }

    /// <summary>
    /// Reads the balance straight from the server's database. With no matching row the scalar is
    /// null, which converts to 0, so a caller that polls just keeps waiting.
    /// </summary>
    private static long Coins(StandInServer server, long id)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coins FROM users WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Clicks the tile from inside the page, found by its data-event attribute, and leaves the
    /// waiting to ClickUntil.
    /// </summary>
    private static void PressUntil(DemoGameWindow shell, GameScreen game, string eventName, Func<bool> condition, string what) =>
        shell.ClickUntil(game, $"document.querySelector('.tile[data-event=\"{eventName}\"]').click()", condition, what, retryMs: 3_000);
}
