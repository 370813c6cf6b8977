using App.AccountStore;
using App.Screens;
using EndToEnd.Tests.Support;
using Engine.Hosting;
using Modules.Ads;
using Modules.Ads.AdMob;
using Sandbox.Ads;
using SkiaSharp;
using Tests.Shared;
using AdsModule = Modules.Ads.Ads;

namespace EndToEnd.Tests.Scenarios;

/// <summary>The demo game's rewarded and interstitial ads with the ads network stand-in and the
/// stand-in backend, after the shell's own start-up, as a person plays them.</summary>
public class RewardedAdTests
{
    [WindowFact]
    public void The_daily_bonus_pays_the_coins_the_backend_granted_and_the_match_report_plays_an_interstitial()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("rewarded-ad");
        shell.Start();
        UseShortTestVideos(host);
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        // The game page can be drawn before the ads are ready, and the next line needs the
        // account's id.
        shell.Tick(() => AdsModule.instance.initialized && Accounts.activeAccount is not null, "the ads and the backend account");
        var player = StandInPlayers.Find(shell.Server, Accounts.activeAccount!.id_user)!;
        // Starting from 0 makes the 10 coins below the result of this one video.
        Assert.Equal(0, player.Coins);

        TestAdSheet? sheet = null;
        // The condition also stores the sheet it finds, so sheet is set once this returns; a
        // timeout fails the test instead.
        PressUntil(shell, game, "playRewarded", () => (sheet = host.Scene.All().OfType<TestAdSheet>().FirstOrDefault()) is not null, "the test ad");
        Assert.False(game.webViewVisible);
        shell.Tick(() => sheet!.CanClose, "the end of the test video");
        shots.Take(host, "test-ad");
        host.ClickOn(sheet!, Middle(sheet!.CloseBounds));

        // The backend is asked first and the page later, so a failure tells a missing grant from a
        // page that did not refresh.
        shell.Tick(() => StandInPlayers.Find(shell.Server, player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.Coins == 10, "the backend's grant");
        shell.Tick(() => game.webViewVisible, "the game again");
        // The page reads the purse again once the video has paid.
        shell.ReadPage(game, "document.getElementById('coins').textContent", coins => coins == "10", "the 10 coins");
        shots.Take(host, "coins");

        // The match report's interstitial, preloaded at start, hides the page until it closes.
        PressUntil(shell, game, "playInterstitial", () => (sheet = host.Scene.All().OfType<TestAdSheet>().FirstOrDefault(s => !s.IsRewarded && Engine.Scene.SceneObject.IsAlive(s))) is not null, "the interstitial");
        Assert.False(game.webViewVisible);
        shell.Tick(() => sheet!.CanClose, "the end of the interstitial");
        host.ClickOn(sheet!, Middle(sheet!.CloseBounds));
        // Closing the ad must bring the page back and also load a replacement, which is looked up
        // by the Android id of the first interstitial unit in the settings.
        shell.Tick(() => game.webViewVisible && AdsModule.instance.IsInterstitialAdLoaded(AdsSettings.instance!.adUnits.First(u => u.adType == AdType.Interstitial).adUnitIdAndroid), "the game and a new interstitial");
    }

    [WindowFact]
    public void A_rewarded_video_after_switching_through_the_saved_accounts_pays_the_account_now_playing()
    {
        const string email = "tomas@korvali.example";
        const string password = "golden-boot-7";
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        // The player has to exist on the backend before the login below can succeed.
        StandInPlayers.CreateEmailPlayer(shell.Server, email, password);
        shell.Start();
        UseShortTestVideos(host);
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        // Kept from before the login, as activeAccount changes with each switch; its id later
        // picks the row in the list and the player to check.
        var anonymous = Accounts.activeAccount!;
        game = shell.LogInWithEmail(game, email, password);
        // Two accounts are saved by now, the anonymous one and the e-mail one, and the step waits
        // until the list has that many rows.
        game = shell.SwitchToSavedAccount(game, anonymous.id_user, savedAccounts: 2);
        shell.ShownManager(game, anonymous.name!);

        TestAdSheet? sheet = null;
        PressUntil(shell, game, "playRewarded", () => (sheet = host.Scene.All().OfType<TestAdSheet>().FirstOrDefault()) is not null, "the test ad");
        shell.Tick(() => sheet!.CanClose, "the end of the test video");
        host.ClickOn(sheet!, Middle(sheet!.CloseBounds));

        // Waits for coins on any player rather than the expected one. If the e-mail account were
        // paid instead, the sum would still end the wait and the next line would fail at once with
        // the wrong balance.
        shell.Tick(() => StandInPlayers.All(shell.Server).Sum(p => p.Coins) > 0, "the backend's grant");
        Assert.Equal(10, StandInPlayers.Find(shell.Server, anonymous.id_user)!.Coins);
    }

    // A one-second test video. The ads start with the services, after the terms are accepted, so the
    // stand-in the shell installed at start can still be replaced.
    private static void UseShortTestVideos(GameHost host)
    {
        // Loads the sandbox's settings, shortens the video and the load delay, and puts a new
        // sandbox on the same window in place of the installed one.
        var network = AdsSandboxSettings.Load()!;
        network.videoSeconds = 1;
        network.loadDelayMs = 50;
        AdMobProvider.api = new AdsSandbox(host, network);
    }

    /// <summary>
    /// Gives the centre of a rectangle: x from 10 to 50 and y from 20 to 40 give (30, 30).
    /// </summary>
    private static SKPoint Middle(SKRect bounds) => new(bounds.MidX, bounds.MidY);

    /// <summary>
    /// The event name serves twice, to find the tile by its data-event and to recognise the page's
    /// answer, so a tile must post the same name it carries. Clicking stops at that answer, which
    /// keeps a slow ad from being requested twice.
    /// </summary>
    private static void PressUntil(DemoGameWindow shell, GameScreen game, string eventName, Func<bool> condition, string what) =>
        shell.PressInPage(game, $"document.querySelector('.tile[data-event=\"{eventName}\"]').click()", eventName, condition, what);
}
