namespace Modules.Ads;

/// <summary>An ad network behind the ads module. Its events are raised on the main thread.</summary>
public interface IAdAdapter
{
    event Action<AdReward>? rewardEarned;

    event Action<AdError>? rewardedLoadFailed;

    event Action<IRewardedAd>? rewardedLoaded;

    event Action<IRewardedAd>? rewardedOpened;

    event Action<IRewardedAd>? rewardedClosed;

    event Action<AdError>? interstitialLoadFailed;

    event Action<IInterstitialAd>? interstitialLoaded;

    event Action<IInterstitialAd>? interstitialOpened;

    event Action<IInterstitialAd>? interstitialClosed;

    /// <summary>Starts the network's SDK and calls <paramref name="initDone"/> once it is ready.</summary>
    void Init(Consent consent, Action initDone, AdsSettings adsSettings);

    /// <summary>The one rewarded-ad object of the unit, made on first request.</summary>
    IRewardedAd GetRewarded(string adUnitId);

    /// <summary>The one interstitial-ad object of the unit, made on first request.</summary>
    IInterstitialAd GetInterstitial(string adUnitId);

    void ChangeConsent(Consent consent);

    /// <summary>Opens the network's mediation test tool, where it has one.</summary>
    void TestMediation();

    int GetLoadedRewardedAdsCount();

    int GetLoadedInterstitialAdsCount();
}
