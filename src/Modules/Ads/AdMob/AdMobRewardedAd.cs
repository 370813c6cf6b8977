using Engine.Threading;

namespace Modules.Ads.AdMob;

/// <summary>
/// The rewarded ads of one unit. Several requests may be in flight and several ads ready at once,
/// so the object keeps three lists (requested, ready, shown) and matches every SDK event to its
/// entry by the SDK ad that raised it. SDK events may come on any thread: the lists are locked
/// (always requested before ready before shown) and callers are only called on the main thread,
/// at the next frame, with no lock held.
/// </summary>
public sealed class AdMobRewardedAd : IRewardedAd
{
    /// <summary>Where a shown ad stands: reward and close may come in either order.</summary>
    public enum Status
    {
        Shown = 0,
        Rewarded = 1,
        /// <summary>
        /// Set when the close comes first; the entry stays so that a later reward still finds its
        /// callback.
        /// </summary>
        Closed = 2,
    }

    internal sealed record LoadingAdData(IMobileRewardedAd ad, Action<IRewardedAd>? loaded, Action<AdError>? loadFailed);

    internal sealed class ShownAdData(IMobileRewardedAd ad, Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned, Status status)
    {
        public IMobileRewardedAd ad { get; } = ad;

        public Action<IRewardedAd>? opened { get; } = opened;

        public Action<IRewardedAd>? closed { get; } = closed;

        public Action<AdReward>? rewardEarned { get; } = rewardEarned;

        /// <summary>
        /// Changed in place while the entry stays in shownAds; the handlers read and write it under
        /// that list's lock.
        /// </summary>
        public Status status { get; set; } = status;
    }

    private readonly List<LoadingAdData> loadingAds = [];
    private readonly List<IMobileRewardedAd> loadedAds = [];
    private readonly List<ShownAdData> shownAds = [];
    /// <summary>
    /// Counts across all requests of the unit. Only a successful load resets it, so once the limit
    /// is reached, later failures are not repeated until an ad loads.
    /// </summary>
    private int retriesMade;

    public AdMobRewardedAd(string adUnitId, AdMobProvider provider)
    {
        this.adUnitId = adUnitId;
        this.provider = provider;
    }

    public string adUnitId { get; }

    public AdMobProvider provider { get; }

    /// <summary>Automatic repeat requests since the last successful load of this unit.</summary>
    public int retries => Volatile.Read(ref retriesMade);

    public bool isLoaded => loadedAdsCount > 0;

    public int loadedAdsCount
    {
        get { lock (loadedAds) return loadedAds.Count; }
    }

    public void Load(Action<IRewardedAd>? loaded, Action<AdError>? loadFailed)
    {
        var sdk = AdMobProvider.api;
        if (sdk is null)
        {
            var error = new AdError(adUnitId, "No ads SDK is connected");
            AdLogger.LogError("[--AdMob--]  AdMobRewardedAd.Load (" + adUnitId + "): " + error.message);
            MainThread.Post(() => loadFailed?.Invoke(error));
            return;
        }
        var ad = sdk.CreateRewardedAd(adUnitId);
        ad.Loaded += OnLoaded;
        ad.FailedToLoad += OnFailedToLoad;
        ad.Opening += OnOpening;
        ad.Closed += OnClosed;
        ad.UserEarnedReward += OnRewardEarned;
        var request = new MobileAdRequest();
        if (!provider.usePersonalizedAds) request.Extras[MobileAdRequest.nonPersonalizedExtra] = "1";
        lock (loadingAds) loadingAds.Add(new LoadingAdData(ad, loaded, loadFailed));
        ad.LoadAd(request);
    }

    public void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned)
    {
        IMobileRewardedAd ad;
        lock (loadedAds)
        {
            if (loadedAds.Count == 0)
            {
                AdLogger.LogWarning("[--AdMob--]  You are trying to show ad that is not loaded. Try loading an ad before showing it");
                return;
            }
            ad = loadedAds[0];
            loadedAds.RemoveAt(0);
            // Recorded before ad.Show, so that the opening, close and reward events can find their
            // callbacks.
            lock (shownAds) shownAds.Add(new ShownAdData(ad, opened, closed, rewardEarned, Status.Shown));
        }
        provider.OnRewardedAdOpened(this);
        ad.Show();
    }

    /// <summary>
    /// Empties the requested and ready lists and leaves shownAds alone, so an ad on screen can
    /// still report its close and reward. A load event handled afterwards finds no entry and is
    /// only logged.
    /// </summary>
    public void DestroyAllAds()
    {
        lock (loadingAds)
        {
            loadingAds.Clear();
            lock (loadedAds) loadedAds.Clear();
        }
    }

    private void OnLoaded(object? sender, EventArgs args) => MainThread.Post(() =>
    {
        AdLogger.Log("[--AdMob--]  AdMobRewardedAd.OnLoaded (" + adUnitId + ")");
        LoadingAdData? entry;
        lock (loadingAds)
        {
            entry = loadingAds.Find(e => ReferenceEquals(e.ad, sender));
            if (entry is not null)
            {
                loadingAds.Remove(entry);
                lock (loadedAds) loadedAds.Add(entry.ad);
            }
        }
        if (entry is null)
        {
            AdLogger.LogError("[--AdMob--]  Rewarded ad loaded but not found in loadingAds");
            return;
        }
        Volatile.Write(ref retriesMade, 0);
        entry.loaded?.Invoke(this);
        provider.OnRewardedLoaded(this);
    });

    private void OnFailedToLoad(object? sender, MobileAdFailedEventArgs failure)
    {
        var message = failure.Message;
        AdLogger.LogError("[--AdMob--]  AdMobRewardedAd.OnAdFailedToLoad (" + adUnitId + ")\n Error: " + message);
        LoadingAdData? entry;
        lock (loadingAds)
        {
            entry = loadingAds.Find(e => ReferenceEquals(e.ad, sender));
            if (entry is not null) loadingAds.Remove(entry);
        }
        var error = new AdError(adUnitId, message);
        MainThread.Post(() =>
        {
            if (entry is not null)
            {
                entry.loadFailed?.Invoke(error);
                var settings = provider.adsSettings;
                if (settings is { automaticLoadOnFailedAd: true } && retries < settings.failedLoadRetries)
                {
                    Interlocked.Increment(ref retriesMade);
                    Load(entry.loaded, entry.loadFailed);
                }
            }
            provider.OnRewardedLoadFailed(error);
        });
    }

    private void OnOpening(object? sender, EventArgs args) => MainThread.Post(() =>
    {
        AdLogger.Log("[--AdMob--]  AdMobRewardedAd.OnAdOpening (" + adUnitId + ")");
        Action<IRewardedAd>? opened;
        lock (shownAds) opened = shownAds.Find(e => ReferenceEquals(e.ad, sender))?.opened;
        opened?.Invoke(this);
    });

    private void OnClosed(object? sender, EventArgs args) => MainThread.Post(() =>
    {
        AdLogger.Log("[--AdMob--]  AdMobRewardedAd.OnAdClosed (" + adUnitId + ")");
        if (!Settle(sender, Status.Closed, out var entry))
        {
            AdLogger.LogWarning("[--AdMob--]  Repeated or unknown close of a rewarded ad (" + adUnitId + ") ignored");
            return;
        }
        entry.closed?.Invoke(this);
        provider.OnRewardedAdClosed(this);
    });

    private void OnRewardEarned(object? sender, MobileRewardEventArgs reward) => MainThread.Post(() =>
    {
        AdLogger.Log("[--AdMob--]  AdMobRewardedAd.OnUserEarnedReward (" + adUnitId + ")");
        if (!Settle(sender, Status.Rewarded, out var entry))
        {
            AdLogger.LogWarning("[--AdMob--]  Repeated or unknown reward of a rewarded ad (" + adUnitId + ") ignored");
            return;
        }
        var adReward = new AdReward(adUnitId, reward.Type, reward.Amount);
        entry.rewardEarned?.Invoke(adReward);
        provider.OnReward(adReward);
    });

    // Notes the close or the reward of a shown ad. The second of the two ends the entry; an event
    // the ad already reported (networks do repeat them) or one of an ad no longer shown changes
    // nothing and is not passed on, so each ad is closed once and rewarded at most once.
    private bool Settle(object? sender, Status arrived, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ShownAdData? entry)
    {
        lock (shownAds)
        {
            entry = shownAds.Find(e => ReferenceEquals(e.ad, sender));
            if (entry is null || entry.status == arrived) return false;
            if (entry.status == Status.Shown) entry.status = arrived;
            else shownAds.Remove(entry);
            return true;
        }
    }

    internal int loadingCount
    {
        get { lock (loadingAds) return loadingAds.Count; }
    }

    internal int shownCount
    {
        get { lock (shownAds) return shownAds.Count; }
    }
}
