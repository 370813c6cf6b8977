namespace Modules.Ads.AdMob;

/// <summary>One SDK interstitial ad.</summary>
public interface IMobileInterstitialAd : IMobileFullScreenAd;
