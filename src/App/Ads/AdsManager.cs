using App.Audio;
using App.Backend;
using App.LoginFlows;
using Engine.Logging;
using Modules;
using Modules.Ads;
using AdsModule = Modules.Ads.Ads;

namespace App.Ads;

/// <summary>
/// Connects the web game to the ads module. It starts the module, preloads the configured
/// placements, plays the ads the page asks for (with the web view hidden and the music paused while
/// one is on screen), has the backend confirm every rewarded video, tells the page how it went, and
/// requests a replacement after every closed ad so that the next request usually finds one ready.
/// </summary>
public sealed partial class AdsManager : IAdsConsent
{
    private static AdsManager? shared;

    public static AdsManager instance => shared ??= new AdsManager();

    /// <summary>The backend's answer to the start of the current rewarded video; empty between videos.</summary>
    public VideoTokenResponse? token { get; set; }

    /// <summary>The consent record the ads run under.</summary>
    public Consent? consent { get; private set; }

    /// <summary>Listeners of the start result of the ads.</summary>
    public InitDoneEventHandler? initDone { get; set; }

    /// <summary>Where rewarded videos are announced and confirmed.</summary>
    public IVideoAdsBackend backend { get; set; } = new ServerVideoAdsBackend();

    private static AdsModule ads => AdsModule.instance;

    private static AdsSettings? settings => AdsSettings.instance;

    /// <summary>Starts the ads module with <paramref name="consent"/>; the result arrives through
    /// <see cref="initDone"/>. From now on a saved account's personalisation choice comes here.</summary>
    public void Init(Consent? consent)
    {
        this.consent = consent;
        ads.initDone -= OnInit;
        ads.initDone += OnInit;
        ads.Init(consent);
        ads.rewardedOpened -= PauseMusic;
        ads.rewardedOpened += PauseMusic;
        ads.interstitialOpened -= PauseMusic;
        ads.interstitialOpened += PauseMusic;
        ads.rewardedClosed -= PlayMusic;
        ads.rewardedClosed += PlayMusic;
        ads.interstitialClosed -= PlayMusic;
        ads.interstitialClosed += PlayMusic;
        LoginServices.adsConsent = this;
    }

    public void OnInit(object sender, bool success, string error)
    {
        ads.initDone -= OnInit;
        initDone?.Invoke(sender, success, error);
        if (!success)
        {
            Log.Error("Ads were not initialized.\nError-->   " + error);
            return;
        }
        PreloadConfiguredAds();
        Log.Info("ADs initialized");
    }

    /// <summary>Requests every unit of this kind as many times as the settings say.</summary>
    public void PreloadAds(AdType type)
    {
        foreach (var unit in settings?.adUnits ?? [])
        {
            if (unit is null)
            {
                Log.Error("An ad unit in AdsSettings is null!");
                continue;
            }
            if (unit.adType != type) continue;
            for (var i = 0; i < unit.preloadedCount; i++)
            {
                if (type == AdType.Rewarded) CreateRewardedAd(unit.adUnitIdAndroid);
                else CreateInterstitialAd(unit.adUnitIdAndroid);
            }
        }
    }

    public void CreateRewardedAd(string adUnit) => ads.GetRewardedAd(adUnit)?.Load(null, null);

    public void CreateInterstitialAd(string adUnit) => ads.GetInterstitialAd(adUnit)?.Load(
        _ => Log.Info("Interstitial ad loaded. ID: " + adUnit),
        error => Log.Error("Ad failed to load. ID: " + adUnit + "\n Error: " + error.message));

    /// <summary>Applies the personalisation choice of the account switched to: the consent records
    /// it, the ads requested under the old choice are dropped and new ones requested. The choice
    /// already held changes nothing.</summary>
    public void UpdateGDPRConsent(bool useForMarketingPurposes)
    {
        var held = consent;
        if (held is null)
        {
            Log.Warning("The ads run without a consent record; the personalisation choice is not applied");
            return;
        }
        if (held.useForMarketingPurposes == useForMarketingPurposes) return;
        if (useForMarketingPurposes) Consent.GiveConsent(false, true, 0, false);
        else Consent.DisallowMarketingPurposes();
        // The record passed at start is normally the shared one; when it is not, the shared record
        // that now carries the choice is the one the ads go on with.
        consent = Consent.consent ?? held;
        // Ads that have not started hold nothing yet; their start preloads under this choice.
        if (!ads.initialized) return;
        ads.ChangeConsent(consent);
        // The network forgets the requests it drops, so a page's request waiting for one would
        // wait for ever: it ends as a failed load.
        onDemandLoad?.Abandon();
        PreloadConfiguredAds();
    }

    public void PauseMusic(object? ad) => AudioPlayer.instance?.PauseMusic();

    public void PlayMusic(object? ad)
    {
        if (AudioPlayer.instance is { } player) player.PlayMusic(player._audioLibrary.mainTheme, false, true, false);
    }

    /// <summary>Back to a manager that has not started (tests).</summary>
    internal static void Reset() => shared = null;

    private void PreloadConfiguredAds()
    {
        if (settings?.preloadRewarded == true) PreloadAds(AdType.Rewarded);
        if (settings?.preloadInterstitials == true) PreloadAds(AdType.Interstitial);
    }
}
