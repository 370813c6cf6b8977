/*
 * Replaces the mobile ads SDK beneath the adapter and leaves its asynchronous answers to the test.
 * Initialize only keeps its callback, creating an ad adds it to a list, and loading or showing is
 * merely recorded. The test then picks an ad from the list and calls its Raise methods, which run
 * the attached handlers synchronously on the calling thread.
 */
using Modules.Ads.AdMob;

namespace Modules.Tests.Ads;

/// <summary>An ads SDK whose every ad and start a test completes by hand, on any thread.</summary>
internal sealed class ScriptedMobileAdsApi : IMobileAdsApi
{
    public List<ScriptedAd> Ads { get; } = [];

    /// <summary>
    /// Each Initialize call replaces this and adds nothing to Calls; the start stays open until the
    /// test invokes it with the adapter states.
    /// </summary>
    public Action<IReadOnlyDictionary<string, MobileAdapterState>>? PendingInit { get; private set; }

    public List<string> Calls { get; } = [];

    public void Initialize(Action<IReadOnlyDictionary<string, MobileAdapterState>> completed) => PendingInit = completed;

    public void InitializeAppLovin() => Calls.Add("AppLovin.Initialize");

    public void SetGdprConsentMetadata(bool consent) => Calls.Add("GdprMetadata=" + consent);

    public void SetIronSourceConsent(bool consent) => Calls.Add("IronSource=" + consent);

    public void SetAppLovinHasUserConsent(bool hasUserConsent) => Calls.Add("AppLovin=" + hasUserConsent);

    public IMobileRewardedAd CreateRewardedAd(string adUnitId) => Add(new ScriptedAd(adUnitId, rewarded: true));

    public IMobileInterstitialAd CreateInterstitialAd(string adUnitId) => Add(new ScriptedAd(adUnitId, rewarded: false));

    /// <summary>
    /// Returns the very object it lists, so events raised through Ads reach the handlers attached
    /// to the created ad.
    /// </summary>
    private ScriptedAd Add(ScriptedAd ad)
    {
        Ads.Add(ad);
        return ad;
    }
}

/// <summary>One SDK ad: records what the adapter asked of it and raises what the test says.</summary>
internal sealed class ScriptedAd(string adUnitId, bool rewarded) : IMobileRewardedAd, IMobileInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;

    /// <summary>
    /// One class serves both ad kinds, so this flag tells a test which factory method made the ad.
    /// </summary>
    public bool Rewarded { get; } = rewarded;

    /// <summary>
    /// Null until LoadAd is called; a later load overwrites it.
    /// </summary>
    public MobileAdRequest? Request { get; private set; }

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    public event EventHandler? Loaded;

    public event EventHandler<MobileAdFailedEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Closed;

    public event EventHandler<MobileRewardEventArgs>? UserEarnedReward;

    public void LoadAd(MobileAdRequest request) => Request = request;

    public void Show() => Shows++;

    public void Destroy() => Destroyed = true;

    public void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);

    public void RaiseFailed(string message) => FailedToLoad?.Invoke(this, new MobileAdFailedEventArgs(message));

    public void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);

    public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);

    public void RaiseReward(string type, double amount) => UserEarnedReward?.Invoke(this, new MobileRewardEventArgs(type, amount));
}
