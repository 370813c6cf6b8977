/*
 * Plays a rewarded ad and then an interstitial in the demo game and follows the effects through
 * the page, the shell and the backend's database. The test starts a server on its own database,
 * points the URL settings at it, opens a window and loads the shell. Nothing advances unless the
 * window is ticked, so the waits go through helpers that tick until a condition holds or a
 * real-time limit passes. The settings, the ads API, the web view factory and the cookies are
 * static state, which the finally block puts back.
 */
using System.Globalization;
using App.AccountStore;
using App.Bridge;
using App.Game;
using App.Screens;
using App.Settings;
using App.Startup;
using App.Tests.Backend;
using Engine.Hosting;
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
        var database = Path.Combine(Path.GetTempPath(), "standin-e2e-" + Guid.NewGuid().ToString("N") + ".db");
        // Port 0 lets the system pick free ports, so the real ones are known only after the start
        // and are read from the server's base URLs below.
        var options = StandInOptions.Load(["--web-port", "0", "--backend-port", "0", "--db", database]) with { DeleteDatabaseOnDispose = true };
        var server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
        // The change is made on a copy, so the shared settings stay as they were and Reset can
        // bring them back.
        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = $"http://korvali.localhost:{new Uri(server.WebBaseUrl).Port}";
        settings.uatBackendUrl = $"http://korvali.localhost:{new Uri(server.BackendBaseUrl).Port}";
        URLSettings.Use(settings);
        var device = new DeviceScope();
        var probes = new List<string>();
        try
        {
            // Declared inside the try, the window is closed before the finally block disposes the
            // device and the server it uses.
            using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
            GameScreen.webViewFactory = GameWebView.Create;
            var network = AdsSandboxSettings.Load()!;
            // A one-second video and a 50 ms load delay keep the ad waits far below the 20 s
            // limit.
            network.videoSeconds = 1;
            network.loadDelayMs = 50;
            // The sandbox needs the host, and it must be in place before the start-up scene loads,
            // since the ads are initialized during the start.
            AdMobProvider.api = new AdsSandbox(host, network);
            StartupScene.Load(host);
            DevelopmentStart.Begin(host);
            var game = WaitForGame(host);
            Tick(host, () => AdsModule.instance.initialized && Accounts.activeAccount is not null, "the ads and the backend account");
            // Each testProbe message posted by the page lands in this list, which is how the test
            // reads text out of the page.
            JSRouter.instance.RegisterJSEvent("testProbe", probes.Add);

            TestAdSheet? sheet = null;
            // The condition also stores the sheet it finds, so sheet is not null once PressUntil
            // returns.
            PressUntil(host, game, "playRewarded", () => (sheet = host.Scene.All().OfType<TestAdSheet>().FirstOrDefault()) is not null, "the test ad");
            Assert.False(game.webViewVisible);
            Tick(host, () => sheet!.CanClose, "the end of the test video");
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "rewarded-test-ad.png"));
            Assert.True(sheet!.Close());

            var id = long.Parse(Accounts.activeAccount!.id_user!, CultureInfo.InvariantCulture);
            // The grant is checked in the database first and in the page afterwards, so a failure
            // shows which side missed it.
            Tick(host, () => Coins(server, id) == 10, "the backend's grant");
            Tick(host, () => game.webViewVisible, "the game again");
            // The page reports the purse it shows once it has read it again.
            var deadline = Environment.TickCount64 + 20_000;
            // The page is asked again every 500 ms for up to 20 s, because its purse may still
            // show the old amount; a probe matches once it contains "coins":"10".
            while (!probes.Any(p => p.Contains("\"coins\":\"10\"", StringComparison.Ordinal)) && Environment.TickCount64 < deadline)
            {
                game.CallJS("window.KorvaliBridge.post('testProbe', { coins: document.getElementById('coins').textContent })");
                var next = Environment.TickCount64 + 500;
                while (Environment.TickCount64 < next) host.Tick();
            }
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "rewarded-coins.png"));
            Assert.Contains(probes, p => p.Contains("\"coins\":\"10\"", StringComparison.Ordinal));

            // The match report's interstitial, preloaded at start, hides the page until it closes.
            PressUntil(host, game, "playInterstitial", () => (sheet = host.Scene.All().OfType<TestAdSheet>().FirstOrDefault(s => !s.IsRewarded && Engine.Scene.SceneObject.IsAlive(s))) is not null, "the interstitial");
            Assert.False(game.webViewVisible);
            Tick(host, () => sheet!.CanClose, "the end of the interstitial");
            Assert.True(sheet!.Close());
            // Waiting for a loaded interstitial after the close proves that the shell fetches a
            // replacement for the one just used.
            Tick(host, () => game.webViewVisible && AdsModule.instance.IsInterstitialAdLoaded(AdsSettings.instance!.adUnits.First(u => u.adType == AdType.Interstitial).adUnitIdAndroid), "the game and a new interstitial");
        }
        finally
        {
            // These statics outlive the test, so anything left set here would reach the tests that
            // run later in the same process.
            AdMobProvider.api = null;
            URLSettings.Reset();
            GameScreen.webViewFactory = null;
            App.Web.Cookies.cookies = new Modules.Net.CookieJar();
            device.Dispose();
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Reads the purse straight from the database on a new connection, so each poll sees the
    /// current value. If the user has no row, ExecuteScalar gives null, which converts to 0, and
    /// the caller's wait simply goes on.
    /// </summary>
    private static long Coins(StandInServer server, long id)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coins FROM users WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // The page shows before its scripts have wired every button, so an early click is made again.
    private static void PressUntil(WindowHost host, GameScreen game, string eventName, Func<bool> condition, string what)
    {
        // Clicks, then ticks for up to 3 s before clicking again. With no success the clicks fall
        // at about 0, 3, 6 and so on up to 18 s, and the last wait may run slightly past the 20 s
        // deadline.
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            game.CallJS($"document.querySelector('.tile[data-event=\"{eventName}\"]').click()");
            var next = Environment.TickCount64 + 3_000;
            while (!condition() && Environment.TickCount64 < next) host.Tick();
        }
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }

    /// <summary>
    /// The URL alone could match before anything is visible, so at least one drawn page frame is
    /// required too. The screen is read anew on each pass because start-up shows other screens
    /// first.
    /// </summary>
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

    /// <summary>
    /// The condition runs at least twice, before the loop and in the assertion, so it must bear
    /// being repeated. The limit is wall-clock time, not a number of frames.
    /// </summary>
    private static void Tick(WindowHost host, Func<bool> condition, string what, int ms = 20_000)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!condition() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }
}
