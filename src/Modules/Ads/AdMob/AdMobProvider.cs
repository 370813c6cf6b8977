using System.Collections.Concurrent;
using Engine.Threading;

namespace Modules.Ads.AdMob;

/// <summary>
/// The ads module's adapter on the AdMob SDK with mediation: starts the SDK, keeps one ad object
/// per unit id, applies consent (non-personalised requests and the mediation networks' consent
/// switches) and raises the ad objects' events, always on the main thread.
/// </summary>
public sealed class AdMobProvider : IAdAdapter
{
    private static AdMobProvider? shared;

    private readonly ConcurrentDictionary<string, IRewardedAd> rewarded = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, IInterstitialAd> interstitials = new(StringComparer.Ordinal);

    public static AdMobProvider instance => shared ??= new AdMobProvider();

    /// <summary>
    /// The ads SDK this adapter drives. The app sets it at start (the sandbox stand-in); tests set
    /// a double. Left unset, the ads module does not start and says why.
    /// </summary>
    public static IMobileAdsApi? api { get; set; }

    public bool doNotSellData { get; private set; }

    /// <summary>False makes every ad request non-personalised.</summary>
    public bool usePersonalizedAds { get; set; }

    /// <summary>The settings given to <see cref="Init"/>.</summary>
    public AdsSettings? adsSettings { get; private set; }

    public IReadOnlyDictionary<string, IRewardedAd> rewardedAds => rewarded;

    public IReadOnlyDictionary<string, IInterstitialAd> interstitialAds => interstitials;

    public event Action<AdReward>? rewardEarned;

    public event Action<AdError>? rewardedLoadFailed;

    public event Action<IRewardedAd>? rewardedLoaded;

    public event Action<IRewardedAd>? rewardedOpened;

    public event Action<IRewardedAd>? rewardedClosed;

    public event Action<AdError>? interstitialLoadFailed;

    public event Action<IInterstitialAd>? interstitialLoaded;

    public event Action<IInterstitialAd>? interstitialOpened;

    public event Action<IInterstitialAd>? interstitialClosed;

    public void Init(Consent consent, Action initDone, AdsSettings adsSettings)
    {
        ArgumentNullException.ThrowIfNull(consent);
        doNotSellData = consent.doNotSellData;
        usePersonalizedAds = consent.useForMarketingPurposes;
        this.adsSettings = adsSettings;
        var sdk = api;
        if (sdk is null)
        {
            AdLogger.LogError("[--AdMob--]  No ads SDK is connected (AdMobProvider.api is not set)");
            return;
        }
        sdk.Initialize(states => MainThread.Post(() =>
        {
            foreach (var (name, state) in states)
            {
                if (state == MobileAdapterState.Ready) AdLogger.Log("ADAPTER==>  " + name + " is initialized.");
                else AdLogger.LogWarning("ADAPTER==>  " + name + " not ready.");
            }
            sdk.InitializeAppLovin();
            SetMediationConsent(usePersonalizedAds);
            initDone();
        }));
    }

    /// <summary>Passes the personalisation choice to the mediated networks.</summary>
    public void SetMediationConsent(bool useForMarketing)
    {
        AdLogger.LogWarning("Ads consent => " + (useForMarketing ? "True" : "False"));
        var sdk = api;
        if (sdk is null) return;
        sdk.SetGdprConsentMetadata(useForMarketing);
        sdk.SetIronSourceConsent(useForMarketing);
        sdk.SetAppLovinHasUserConsent(useForMarketing);
    }

    /// <summary>Applies a changed consent. A changed personalisation choice drops every requested
    /// and ready ad (they were asked for under the old choice); the caller requests new ones.</summary>
    public void ChangeConsent(Consent consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        doNotSellData = consent.doNotSellData;
        if (consent.useForMarketingPurposes == usePersonalizedAds) return;
        usePersonalizedAds = consent.useForMarketingPurposes;
        foreach (var ad in interstitials.Values) ad.DestroyLoadedAds();
        foreach (var ad in rewarded.Values) ad.DestroyAllAds();
        SetMediationConsent(usePersonalizedAds);
    }

    public IRewardedAd GetRewarded(string adUnitId) =>
        rewarded.GetOrAdd(adUnitId, id => new AdMobRewardedAd(id, this));

    public IInterstitialAd GetInterstitial(string adUnitId) =>
        interstitials.GetOrAdd(adUnitId, id => new AdMobInterstitialAd(id, this));

    public int GetLoadedRewardedAdsCount() => rewarded.Values.Sum(ad => ad.loadedAdsCount);

    public int GetLoadedInterstitialAdsCount() => interstitials.Values.Sum(ad => ad.loadedAdsCount);

    /// <summary>AdMob's test tool is not part of this adapter.</summary>
    public void TestMediation()
    {
    }

    internal void OnRewardedLoaded(IRewardedAd ad) => rewardedLoaded?.Invoke(ad);

    internal void OnRewardedLoadFailed(AdError error) => rewardedLoadFailed?.Invoke(error);

    internal void OnRewardedAdOpened(IRewardedAd ad) => rewardedOpened?.Invoke(ad);

    internal void OnReward(AdReward reward) => rewardEarned?.Invoke(reward);

    internal void OnRewardedAdClosed(IRewardedAd ad) => rewardedClosed?.Invoke(ad);

    internal void OnInterstitialAdLoaded(IInterstitialAd ad) => interstitialLoaded?.Invoke(ad);

    internal void OnInterstitialLoadFailed(AdError error) => interstitialLoadFailed?.Invoke(error);

    internal void OnInterstitialAdOpened(IInterstitialAd ad) => interstitialOpened?.Invoke(ad);

    internal void OnInterstitialAdClosed(IInterstitialAd ad) => interstitialClosed?.Invoke(ad);

    /// <summary>Forgets the shared adapter, as at a fresh start.</summary>
    internal static void Reset() => shared = null;
}
