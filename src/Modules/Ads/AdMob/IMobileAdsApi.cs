namespace Modules.Ads.AdMob;

/// <summary>
/// The AdMob SDK with its mediation adapters, as the AdMob adapter uses it. The shell connects the
/// sandbox stand-in at start; tests connect a double. Completion and ad events may arrive on any
/// thread.
/// </summary>
public interface IMobileAdsApi
{
    /// <summary>Starts the SDK; <paramref name="completed"/> gets every mediation adapter's state.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, MobileAdapterState>> completed);

    /// <summary>Starts the AppLovin network, which wants its own start after the SDK's.</summary>
    void InitializeAppLovin();

    /// <summary>The GDPR consent entry of the mediated network that reads it from its metadata.</summary>
    void SetGdprConsentMetadata(bool consent);

    void SetIronSourceConsent(bool consent);

    void SetAppLovinHasUserConsent(bool hasUserConsent);

    /// <summary>A new SDK object for one rewarded ad of the unit.</summary>
    IMobileRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>A new SDK object for one interstitial ad of the unit.</summary>
    IMobileInterstitialAd CreateInterstitialAd(string adUnitId);
}
