namespace Modules.Ads;

/// <summary>The rewarded ads of one unit: several may be requested and ready at once.</summary>
public interface IRewardedAd
{
    /// <summary>At least one ad of the unit is ready.</summary>
    bool isLoaded { get; }

    int loadedAdsCount { get; }

    string adUnitId { get; }

    /// <summary>Requests one more ad; exactly one of the callbacks is called when the request ends.</summary>
    void Load(Action<IRewardedAd>? loaded, Action<AdError>? loadFailed);

    /// <summary>Shows the oldest ready ad; the callbacks follow that ad.</summary>
    void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned);

    /// <summary>Forgets every requested and ready ad of the unit.</summary>
    void DestroyAllAds();
}
