namespace Modules.Ads;

/// <summary>The interstitial ads of one unit: several may be requested and ready at once.</summary>
public interface IInterstitialAd
{
    /// <summary>At least one ad of the unit is ready.</summary>
    bool isLoaded { get; }

    int loadedAdsCount { get; }

    string adUnitId { get; }

    /// <summary>Requests one more ad; exactly one of the callbacks is called when the request ends.</summary>
    void Load(Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed);

    /// <summary>Shows the oldest ready ad; the callbacks follow that ad.</summary>
    void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed);

    /// <summary>Destroys the requested and ready ads of the unit.</summary>
    void DestroyLoadedAds();
}
