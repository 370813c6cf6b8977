using Modules.Ads;

namespace App.Ads;

/// <summary>
/// Follows one on-demand load of a rewarded ad: it asks the ad object for one more ad and notes the
/// first report, success or failure. A repeat request that the adapter makes on its own after a
/// failure does not reopen the tracker.
/// </summary>
public sealed class AdLoadTracker
{
    public AdLoadTracker(IRewardedAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        rewardedAdVariant = ad;
        ad.Load(OnLoaded, OnLoadFailed);
    }

    public LoadTrackingResult result { get; private set; } = LoadTrackingResult.Loading;

    /// <summary>The ad object being loaded; empty once the load has ended.</summary>
    public IRewardedAd? rewardedAdVariant { get; private set; }

    /// <summary>Ends the wait as a failure: the load was dropped and will never report.</summary>
    public void Abandon() => End(LoadTrackingResult.LoadFailed);

    private void OnLoaded(IRewardedAd ad) => End(LoadTrackingResult.LoadSucceeded);

    private void OnLoadFailed(AdError error) => End(LoadTrackingResult.LoadFailed);

    private void End(LoadTrackingResult outcome)
    {
        if (result != LoadTrackingResult.Loading) return;
        result = outcome;
        rewardedAdVariant = null;
    }
}
