/*
 * Lets a test play the part of an ad network. The adapter notes start, consent and mediation calls
 * and keeps the start callback, which the test invokes itself or has Init invoke. Ad objects are
 * made on first request and kept by unit id, so the test and the code under test share one
 * instance. Those objects only store the callbacks they are given; nothing loads, opens or earns a
 * reward until the test invokes a stored callback or raises an adapter event.
 */
using Modules.Ads;

namespace Modules.Tests.Ads;

/// <summary>An adapter whose start and events the test drives; its ad objects are scripted too.</summary>
internal sealed class ScriptedAdAdapter : IAdAdapter
{
    /// <summary>
    /// Entries are text in call order, such as "Init" or "ChangeConsent True"; asking for an ad or
    /// a count leaves no entry.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Null until Init runs, then the callback of the latest Init; invoking it answers the start.
    /// </summary>
    public Action? Ready { get; private set; }

    public Dictionary<string, ScriptedRewardedAd> Rewarded { get; } = [];

    public Dictionary<string, ScriptedInterstitialAd> Interstitials { get; } = [];

    public event Action<AdReward>? rewardEarned;

    public event Action<AdError>? rewardedLoadFailed;

    public event Action<IRewardedAd>? rewardedLoaded;

    public event Action<IRewardedAd>? rewardedOpened;

    public event Action<IRewardedAd>? rewardedClosed;

    public event Action<AdError>? interstitialLoadFailed;

    public event Action<IInterstitialAd>? interstitialLoaded;

    public event Action<IInterstitialAd>? interstitialOpened;

    public event Action<IInterstitialAd>? interstitialClosed;

    /// <summary>The start is answered inside <see cref="Init"/>, before it returns (a network that is
    /// already running may).</summary>
    public bool ReadyAtOnce { get; set; }

    public void Init(Consent consent, Action initDone, AdsSettings adsSettings)
    {
        Calls.Add("Init");
        // Stored before the possible call below, so Ready is already set when initDone runs inside
        // Init.
        Ready = initDone;
        if (ReadyAtOnce) initDone();
    }

    /// <summary>
    /// A miss creates the ad and stores it in the same expression, so a second request for the same
    /// id returns the first object. A test can also add an ad beforehand to preset its count.
    /// </summary>
    public IRewardedAd GetRewarded(string adUnitId) =>
        Rewarded.TryGetValue(adUnitId, out var ad) ? ad : Rewarded[adUnitId] = new ScriptedRewardedAd(adUnitId);

    public IInterstitialAd GetInterstitial(string adUnitId) =>
        Interstitials.TryGetValue(adUnitId, out var ad) ? ad : Interstitials[adUnitId] = new ScriptedInterstitialAd(adUnitId);

    public void ChangeConsent(Consent consent) => Calls.Add("ChangeConsent " + consent.useForMarketingPurposes);

    public void TestMediation() => Calls.Add("TestMediation");

    /// <summary>
    /// Sums over the units requested so far: counts of 2 and 1 give 3, and no units give 0.
    /// </summary>
    public int GetLoadedRewardedAdsCount() => Rewarded.Values.Sum(a => a.loadedAdsCount);

    public int GetLoadedInterstitialAdsCount() => Interstitials.Values.Sum(a => a.loadedAdsCount);

    /// <summary>Raises every event once, in the interface's order.</summary>
    public void RaiseAll(IRewardedAd rewarded, IInterstitialAd interstitial)
    {
        // Reward and failure events carry new objects built from the ad's unit id; the other
        // events pass on the given instance, so a subscriber can be checked by reference.
        rewardEarned?.Invoke(new AdReward(rewarded.adUnitId, "coins", 1));
        rewardedLoadFailed?.Invoke(new AdError(rewarded.adUnitId, "r-failed"));
        rewardedLoaded?.Invoke(rewarded);
        rewardedOpened?.Invoke(rewarded);
        rewardedClosed?.Invoke(rewarded);
        interstitialLoadFailed?.Invoke(new AdError(interstitial.adUnitId, "i-failed"));
        interstitialLoaded?.Invoke(interstitial);
        interstitialOpened?.Invoke(interstitial);
        interstitialClosed?.Invoke(interstitial);
    }
}

internal sealed class ScriptedRewardedAd(string adUnitId) : IRewardedAd
{
    /// <summary>
    /// Load and Show leave this count alone, so isLoaded stays false after a Load until the test
    /// sets a positive number.
    /// </summary>
    public int loadedAdsCount { get; set; }

    public bool isLoaded => loadedAdsCount > 0;

    public string adUnitId { get; } = adUnitId;

    public List<(Action<IRewardedAd>? Loaded, Action<AdError>? Failed)> Loads { get; } = [];

    public List<(Action<IRewardedAd>? Opened, Action<IRewardedAd>? Closed, Action<AdReward>? Reward)> Shows { get; } = [];

    public void Load(Action<IRewardedAd>? loaded, Action<AdError>? loadFailed) => Loads.Add((loaded, loadFailed));

    public void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned) =>
        Shows.Add((opened, closed, rewardEarned));

    public void DestroyAllAds() => loadedAdsCount = 0;
}

internal sealed class ScriptedInterstitialAd(string adUnitId) : IInterstitialAd
{
    public int loadedAdsCount { get; set; }

    public bool isLoaded => loadedAdsCount > 0;

    public string adUnitId { get; } = adUnitId;

    public List<(Action<IInterstitialAd>? Loaded, Action<AdError>? Failed)> Loads { get; } = [];

    public List<(Action<IInterstitialAd>? Opened, Action<IInterstitialAd>? Closed)> Shows { get; } = [];

    public void Load(Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed) => Loads.Add((loaded, loadFailed));

    public void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed) => Shows.Add((opened, closed));

    public void DestroyLoadedAds() => loadedAdsCount = 0;
}
