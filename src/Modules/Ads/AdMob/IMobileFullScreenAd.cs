namespace Modules.Ads.AdMob;

/// <summary>One SDK ad shown over the whole app. Each event's sender is this object.</summary>
public interface IMobileFullScreenAd
{
    string AdUnitId { get; }

    event EventHandler? Loaded;

    event EventHandler<MobileAdFailedEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler? Closed;

    void LoadAd(MobileAdRequest request);

    void Show();

    /// <summary>Releases the ad; it raises nothing afterwards.</summary>
    void Destroy();
}
