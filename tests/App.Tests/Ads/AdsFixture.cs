using App.Ads;
using App.Screens;
using App.Tests.Game;
using Engine.Logging;
using Modules;
using Modules.Ads;
using WebView.Fake;

namespace App.Tests.Ads;

/// <summary>
/// The ads manager on the headless host with the game screen open (in-memory web view, silent
/// clips), the ads module started on an in-memory ad network and the backend's video calls in
/// memory. Units: rewarded "daily_bonus" and "extra_training", interstitial "match_end".
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string DailyBonus = "unit-daily-bonus";
    public const string ExtraTraining = "unit-extra-training";
    public const string MatchEnd = "unit-match-end";

    /// <param name="network">When given, the ads run on the AdMob adapter over this ads SDK
    /// instead of the in-memory network.</param>
    public AdsFixture(AdsSettings? settings = null, bool openGame = true, bool start = true, Func<Engine.Hosting.GameHost, Modules.Ads.AdMob.IMobileAdsApi>? network = null)
    {
        Game = new GameFixture();
        if (network is not null)
        {
            Modules.Ads.AdMob.AdMobProvider.Reset();
            Modules.Ads.AdMob.AdMobProvider.api = network(Game.Host);
        }
        module = new AdsModuleScope(settings ?? StandardSettings(), network is null ? null : Modules.Ads.AdMob.AdMobProvider.instance);
        Consent.consent = new Consent { tosReleaseTime = 1_735_689_600 };
        AdsManager.instance.backend = Backend;
        AdsJSEvent.Initialize();
        // Videos are announced and paid to a player: one is signed in.
        Player = App.Tests.Session.TestPlayer.SignIn();
        if (openGame)
        {
            Screen = Game.OpenGame();
            // The page has loaded: its loading cover is down and the main theme plays.
            View.RaisePageLoaded(View.CurrentUrl);
            Game.Host.Step();
        }
        Capture = LogCapture.Start();
        if (start) AdsManager.instance.Init(Consent.consent);
    }

    public GameFixture Game { get; }

    public App.AccountStore.Account Player { get; }

    private readonly AdsModuleScope module;

    public AdsSettings Settings => module.Settings;

    internal FakeAdAdapter Adapter => (FakeAdAdapter)module.Adapter;

    public FakeVideoBackend Backend { get; } = new();

    public GameScreen? Screen { get; }

    public FakeWebView View => Game.View;

    public LogCapture Capture { get; }

    public static AdsManager Manager => AdsManager.instance;

    public static AdUnit Unit(string placement, AdType type, string id, int preloaded = 0) =>
        new() { adPlacementName = placement, adType = type, adUnitIdAndroid = id, adUnitIdIos = id + "-ios", preloadedCount = preloaded };

    public static AdsSettings StandardSettings() => new()
    {
        adUnits =
        [
            Unit("daily_bonus", AdType.Rewarded, DailyBonus),
            Unit("match_end", AdType.Interstitial, MatchEnd),
            Unit("extra_training", AdType.Rewarded, ExtraTraining),
        ],
    };

    /// <summary>The page posts one of its ad requests.</summary>
    public void Post(string message)
    {
        View.PostMessage(message);
        Game.Host.Step();
    }

    /// <summary>The page functions evaluated so far, without the script prefix.</summary>
    public IReadOnlyList<string> PageCalls => View.EvaluatedScripts.Select(s => s.Replace("javascript: ", "", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        Capture.Dispose();
        module.Dispose();
        Modules.Ads.AdMob.AdMobProvider.api = null;
        Modules.Ads.AdMob.AdMobProvider.Reset();
        Consent.consent = null;
        Game.Dispose();
    }
}
