using Engine.Logging;
using Modules.Ads.AdMob;

namespace Modules.Ads;

/// <summary>
/// The advertising layer: starts the ad network adapter with the player's consent, re-raises the
/// adapter's events on its own listener lists and offers show operations that load first when no
/// ad is ready. Runs on the main thread; the adapter raises its events there.
/// </summary>
public sealed class Ads : Service
{
    public const string noConsentError = "Cannot load Ads without user consent.\nAds not initialized";
    public const string noProviderError = "Ads provider was not initialized. Something went wrong";
    public const string loadedMessage = "AdMob loaded";

    private static Ads? shared;
    private IAdAdapter? forwarded;

    public static Ads instance => shared ??= new Ads();

    /// <summary>The started adapter; null until <see cref="Init"/> found one.</summary>
    public IAdAdapter? adapter { get; private set; }

    /// <summary>Where <see cref="Init"/> takes its adapter from: the AdMob adapter when an ads SDK is
    /// connected. Tests replace it.</summary>
    internal static Func<IAdAdapter?> adapterSource { get; set; } = DefaultAdapter;

    public event Action<AdReward>? rewardEarned;

    public event Action<AdError>? rewardedLoadFailed;

    public event Action<IRewardedAd>? rewardedLoaded;

    public event Action<IRewardedAd>? rewardedOpened;

    public event Action<IRewardedAd>? rewardedClosed;

    public event Action<AdError>? interstitialLoadFailed;

    public event Action<IInterstitialAd>? interstitialLoaded;

    public event Action<IInterstitialAd>? interstitialOpened;

    public event Action<IInterstitialAd>? interstitialClosed;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            RaiseInitFailed(noConsentError);
            return;
        }
        var provider = adapterSource();
        if (provider is null)
        {
            RaiseInitFailed(noProviderError);
            return;
        }
        var settings = AdsSettings.instance ?? new AdsSettings();
        adapter = provider;
        // Forwarding first: the adapter may answer its start at once, and the first ads requested
        // on that answer may report before Init returns.
        Attach(provider);
        provider.Init(consent, OnAdapterReady, settings);
    }

    private void OnAdapterReady()
    {
        initialized = true;
        initDone?.Invoke(this, true, loadedMessage);
    }

    private void Attach(IAdAdapter provider)
    {
        // A second Init must not make every event arrive twice.
        if (ReferenceEquals(forwarded, provider)) return;
        forwarded = provider;
        provider.rewardEarned += reward => rewardEarned?.Invoke(reward);
        provider.rewardedLoadFailed += error => rewardedLoadFailed?.Invoke(error);
        provider.rewardedLoaded += ad => rewardedLoaded?.Invoke(ad);
        provider.rewardedOpened += ad => rewardedOpened?.Invoke(ad);
        provider.rewardedClosed += ad => rewardedClosed?.Invoke(ad);
        provider.interstitialLoadFailed += error =>
        {
            interstitialLoadFailed?.Invoke(error);
            AdLogger.LogWarning("[--Ads--]  Interstitial Ad not loaded. REASON:  " + error.message);
        };
        provider.interstitialLoaded += ad => interstitialLoaded?.Invoke(ad);
        provider.interstitialOpened += ad => interstitialOpened?.Invoke(ad);
        provider.interstitialClosed += ad =>
        {
            interstitialClosed?.Invoke(ad);
            AdLogger.Log("[--Ads--]  Interstitial Ad (" + ad.adUnitId + ") closed");
        };
    }

    public int GetLoadedRewardedAdsCount() => Started()?.GetLoadedRewardedAdsCount() ?? 0;

    public int GetLoadedInterstitialAdsCount() => Started()?.GetLoadedInterstitialAdsCount() ?? 0;

    public void TestMediation() => Started()?.TestMediation();

    public void ChangeConsent(Consent consent) => Started()?.ChangeConsent(consent);

    /// <summary>The unit's rewarded-ad object; null before <see cref="Init"/>.</summary>
    public IRewardedAd? GetRewardedAd(string adUnitId) => Started()?.GetRewarded(adUnitId);

    /// <summary>The unit's interstitial-ad object; null before <see cref="Init"/>.</summary>
    public IInterstitialAd? GetInterstitialAd(string adUnitId) => Started()?.GetInterstitial(adUnitId);

    public bool IsRewardedAdLoaded(string adUnitId) => GetRewardedAd(adUnitId)?.isLoaded ?? false;

    public bool IsInterstitialAdLoaded(string adUnitId) => GetInterstitialAd(adUnitId)?.isLoaded ?? false;

    public void LoadRewarded(string adUnitId, Action<IRewardedAd>? loaded, Action<AdError>? loadFailed)
    {
        AdLogger.Log("[--Ads--]  Loading Rewarded Ad (" + adUnitId + ")");
        GetRewardedAd(adUnitId)?.Load(loaded, loadFailed);
    }

    public void LoadInterstitial(string adUnitId, Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed)
    {
        AdLogger.Log("[--Ads--]  Loading Interstitial Ad (" + adUnitId + ")");
        GetInterstitialAd(adUnitId)?.Load(loaded, loadFailed);
    }

    /// <summary>Shows a ready rewarded ad of the unit, or loads one and shows it. A failed load is
    /// only logged: neither callback is called.</summary>
    public void ShowRewarded(string adUnitId, Action<AdReward>? rewardEarned, Action<IRewardedAd>? closed)
    {
        var ad = GetRewardedAd(adUnitId);
        if (ad is null) return;
        if (ad.isLoaded)
        {
            ad.Show(null, closed, rewardEarned);
            return;
        }
        AdLogger.LogWarning("[--Ads--]  Rewarded Ad (" + adUnitId + ") not loaded in Provider. Loading now...");
        LoadRewarded(adUnitId,
            loaded =>
            {
                AdLogger.LogWarning("[--Ads--]  Rewarded Ad (" + adUnitId + ") loaded automatically");
                loaded.Show(null, closed, rewardEarned);
            },
            _ => AdLogger.LogError("[--Ads--]  Rewarded Ad (" + adUnitId + ") failed to load automatically"));
    }

    /// <summary><see cref="ShowRewarded(string, Action{AdReward}?, Action{IRewardedAd}?)"/> for callers
    /// that only need to hear that the reward came and that the ad closed.</summary>
    public void ShowRewarded(string adUnitId, Action? rewardEarned, Action? closed) =>
        ShowRewarded(adUnitId,
            rewardEarned is null ? null : _ => rewardEarned(),
            closed is null ? (Action<IRewardedAd>?)null : _ => closed());

    /// <summary>Shows a ready interstitial of the unit, or loads one and shows it. A failed load is
    /// only logged: <paramref name="closed"/> is not called.</summary>
    public void ShowInterstitial(string adUnitId, Action? closed)
    {
        var ad = GetInterstitialAd(adUnitId);
        if (ad is null) return;
        Action<IInterstitialAd>? onClosed = closed is null ? null : _ => closed();
        if (ad.isLoaded)
        {
            ad.Show(null, onClosed);
            return;
        }
        AdLogger.LogWarning("[--Ads--]  Interstitial Ad (" + adUnitId + ") not loaded in Provider. Loading now...");
        LoadInterstitial(adUnitId,
            loaded =>
            {
                AdLogger.LogWarning("[--Ads--]  Interstitial Ad (" + adUnitId + ") loaded automatically");
                loaded.Show(null, onClosed);
            },
            _ => AdLogger.LogError("[--Ads--]  Interstitial Ad (" + adUnitId + ") failed to load automatically"));
    }

    private IAdAdapter? Started()
    {
        if (adapter is null) Log.Error("[--Ads--]  Ads used before Init found an ads provider; the request is dropped");
        return adapter;
    }

    private static IAdAdapter? DefaultAdapter()
    {
        if (AdMobProvider.api is not null) return AdMobProvider.instance;
        Log.Error("[--Ads--]  No ads SDK is connected (AdMobProvider.api is not set)");
        return null;
    }

    /// <summary>Forgets the shared module, as at a fresh start.</summary>
    internal static void Reset() => shared = null;
}
