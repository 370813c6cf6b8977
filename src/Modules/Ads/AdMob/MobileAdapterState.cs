namespace Modules.Ads.AdMob;

/// <summary>A mediation adapter's state after the SDK started.</summary>
public enum MobileAdapterState
{
    NotReady = 0,
    Ready = 1,
}
