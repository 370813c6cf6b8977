namespace Modules.Ads.AdMob;

/// <summary>One SDK rewarded ad.</summary>
public interface IMobileRewardedAd : IMobileFullScreenAd
{
    event EventHandler<MobileRewardEventArgs>? UserEarnedReward;
}
