/*
 * Stands in for the ad network behind the ads manager, so tests decide when it becomes ready and
 * how each request ends. The manager asks for ads by unit id and gets fakes that are created on
 * first use and then kept. Those fakes call back into the Raise methods here, which pass the event
 * on to whoever subscribed to the adapter. Request totals are summed from the fakes, so they cover
 * the adapter's whole life.
 */
using Modules;
using Modules.Ads;

namespace App.Tests.Ads;

/// <summary>An ad network in memory: one ad object per unit id that a test loads, shows, rewards
/// and closes by hand. Callbacks run at once, on the test's thread.</summary>
internal sealed class FakeAdAdapter : IAdAdapter
{
    private readonly Dictionary<string, FakeRewardedAd> rewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FakeInterstitialAd> interstitials = new(StringComparer.Ordinal);

    /// <summary>Report the start at once (true) or leave it to <see cref="CompleteInit"/>.</summary>
    public bool ReadyAtInit { get; set; } = true;

    public List<Consent> ConsentChanges { get; } = [];

    public IReadOnlyDictionary<string, FakeRewardedAd> AllRewarded => rewarded;

    public IReadOnlyDictionary<string, FakeInterstitialAd> AllInterstitials => interstitials;

    /// <summary>
    /// A unit that was looked up but never loaded adds 0, so a test may fetch an ad without
    /// disturbing the total.
    /// </summary>
    public int RewardedRequests => rewarded.Values.Sum(ad => ad.Requests);

    public int InterstitialRequests => interstitials.Values.Sum(ad => ad.Requests);

    private Action? initDone;

    public event Action<AdReward>? rewardEarned;

    public event Action<AdError>? rewardedLoadFailed;

    public event Action<IRewardedAd>? rewardedLoaded;

    public event Action<IRewardedAd>? rewardedOpened;

    public event Action<IRewardedAd>? rewardedClosed;

    public event Action<AdError>? interstitialLoadFailed;

    public event Action<IInterstitialAd>? interstitialLoaded;

    public event Action<IInterstitialAd>? interstitialOpened;

    public event Action<IInterstitialAd>? interstitialClosed;

    public void Init(Consent consent, Action initDone, AdsSettings adsSettings)
    {
        // Stored before it may be called, so CompleteInit can report the start later. With
        // ReadyAtInit true the callback runs before Init returns.
        this.initDone = initDone;
        if (ReadyAtInit) initDone();
    }

    /// <summary>
    /// Does nothing before Init has stored a callback. The callback is kept, so each further call
    /// reports the start again.
    /// </summary>
    public void CompleteInit() => initDone?.Invoke();

    /// <summary>
    /// The cast holds because GetRewarded only ever stores and returns FakeRewardedAd objects.
    /// </summary>
    public FakeRewardedAd Rewarded(string adUnitId) => (FakeRewardedAd)GetRewarded(adUnitId);

    public FakeInterstitialAd Interstitial(string adUnitId) => (FakeInterstitialAd)GetInterstitial(adUnitId);

    public IRewardedAd GetRewarded(string adUnitId)
    {
        // The same object comes back for the same id, so the test and the manager share one ad
        // whichever of them asks first.
        if (!rewarded.TryGetValue(adUnitId, out var ad)) rewarded[adUnitId] = ad = new FakeRewardedAd(adUnitId, this);
        return ad;
    }

    public IInterstitialAd GetInterstitial(string adUnitId)
    {
        if (!interstitials.TryGetValue(adUnitId, out var ad)) interstitials[adUnitId] = ad = new FakeInterstitialAd(adUnitId, this);
        return ad;
    }

    /// <summary>As the real network: the requests in flight and the ready ads of every rewarded
    /// unit are forgotten (their callbacks never come).</summary>
    public void ChangeConsent(Consent consent)
    {
        ConsentChanges.Add(consent);
        // Dropped requests get neither a loaded nor a failed callback, so a caller waiting for one
        // must notice the change by other means. Interstitials keep their ready ads and open
        // requests.
        foreach (var ad in rewarded.Values) ad.DestroyAllAds();
    }

    public void TestMediation()
    {
    }

    /// <summary>
    /// Counts ads that are ready to show; requests still waiting for an answer are not included.
    /// </summary>
    public int GetLoadedRewardedAdsCount() => rewarded.Values.Sum(ad => ad.loadedAdsCount);

    public int GetLoadedInterstitialAdsCount() => interstitials.Values.Sum(ad => ad.loadedAdsCount);

    internal void RaiseRewardedLoaded(IRewardedAd ad) => rewardedLoaded?.Invoke(ad);

    internal void RaiseRewardedLoadFailed(AdError error) => rewardedLoadFailed?.Invoke(error);

    internal void RaiseRewardedOpened(IRewardedAd ad) => rewardedOpened?.Invoke(ad);

    internal void RaiseRewardedClosed(IRewardedAd ad) => rewardedClosed?.Invoke(ad);

    internal void RaiseReward(AdReward reward) => rewardEarned?.Invoke(reward);

    internal void RaiseInterstitialLoaded(IInterstitialAd ad) => interstitialLoaded?.Invoke(ad);

    internal void RaiseInterstitialLoadFailed(AdError error) => interstitialLoadFailed?.Invoke(error);

    internal void RaiseInterstitialOpened(IInterstitialAd ad) => interstitialOpened?.Invoke(ad);

    internal void RaiseInterstitialClosed(IInterstitialAd ad) => interstitialClosed?.Invoke(ad);
}
