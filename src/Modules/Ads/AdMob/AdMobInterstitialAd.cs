/*
 * Keeps the interstitial ads of one unit and carries each SDK ad through three lists. Load puts a
 * request in loadingAds, OnLoaded moves it to loadedAds, Show moves it to shownAds, and OnClosed
 * takes it out. SDK events are matched to their entry by the sender's reference, so an event whose
 * entry has gone no longer reaches the caller's callbacks. Nested locks are taken in the order
 * loadingAds, loadedAds, shownAds; another order could deadlock.
 */
using Engine.Threading;

namespace Modules.Ads.AdMob;

/// <summary>
/// The interstitial ads of one unit, kept like <see cref="AdMobRewardedAd"/>'s (requested, ready,
/// shown; the same lock order; callers only on the main thread at the next frame) but without a
/// reward: a shown ad is forgotten at its close, and SDK ads that nobody knows any more are
/// destroyed.
/// </summary>
public sealed class AdMobInterstitialAd : IInterstitialAd
{
    /// <summary>
    /// Holds both callbacks until the request ends, so an automatic repeat can hand the same pair
    /// to Load again.
    /// </summary>
    internal sealed record LoadingAdData(IMobileInterstitialAd ad, Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed);

    internal sealed record ShownAdData(IMobileInterstitialAd ad, Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed);

    private readonly List<LoadingAdData> loadingAds = [];
    private readonly List<IMobileInterstitialAd> loadedAds = [];
    private readonly List<ShownAdData> shownAds = [];
    /// <summary>
    /// Shared by all requests of the unit: a failure of one uses up repeats for the others, and a
    /// success of any sets it back to 0.
    /// </summary>
    private int retriesMade;

    public AdMobInterstitialAd(string adUnitId, AdMobProvider provider)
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

    public void Load(Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed)
    {
        var sdk = AdMobProvider.api;
        if (sdk is null)
        {
            var error = new AdError(adUnitId, "No ads SDK is connected");
            AdLogger.LogError("[--AdMob--]  AdMobInterstitialAd.Load (" + adUnitId + "): " + error.message);
            // This path makes no repeat request and does not raise the provider's load-failed
            // event.
            MainThread.Post(() => loadFailed?.Invoke(error));
            return;
        }
        var ad = sdk.CreateInterstitialAd(adUnitId);
        ad.Loaded += OnLoaded;
        ad.FailedToLoad += OnFailedToLoad;
        ad.Opening += OnOpening;
        ad.Closed += OnClosed;
        var request = new MobileAdRequest();
        if (!provider.usePersonalizedAds) request.Extras[MobileAdRequest.nonPersonalizedExtra] = "1";
        lock (loadingAds)
        {
            // The entry goes in before the request starts because OnFailedToLoad looks it up at
            // once. A failure raised inside LoadAd can re-enter this lock, as it is on the same
            // thread.
            loadingAds.Add(new LoadingAdData(ad, loaded, loadFailed));
            // Inside the lock: a drop that runs meanwhile destroys this ad instead of missing it.
            ad.LoadAd(request);
        }
    }

    /// <summary>
    /// Shows the ad that has been ready longest. With none ready, neither callback is ever called.
    /// </summary>
    public void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed)
    {
        IMobileInterstitialAd ad;
        lock (loadedAds)
        {
            if (loadedAds.Count == 0)
            {
                AdLogger.LogWarning("[--AdMob--]  You are trying to show ad that is not loaded. Try loading an ad before showing it");
                return;
            }
            ad = loadedAds[0];
            loadedAds.RemoveAt(0);
            // Recorded before ad.Show below, so that the opening and close events find their
            // entry.
            lock (shownAds) shownAds.Add(new ShownAdData(ad, opened, closed));
        }
        // The provider hears of the opening here, before the SDK shows anything; the caller's
        // callback waits for the SDK's Opening event.
        provider.OnInterstitialAdOpened(this);
        ad.Show();
    }

    /// <summary>
    /// Drops requested and ready ads without calling their callbacks. Shown ads stay listed, so
    /// their close is still reported.
    /// </summary>
    public void DestroyLoadedAds()
    {
        lock (loadingAds)
        {
            foreach (var entry in loadingAds) entry.ad.Destroy();
            loadingAds.Clear();
            lock (loadedAds)
            {
                foreach (var ad in loadedAds) ad.Destroy();
                loadedAds.Clear();
            }
        }
    }

    private void OnLoaded(object? sender, EventArgs args) => MainThread.Post(() =>
    {
        AdLogger.Log("[--AdMob--]  AdMobInterstitialAd.OnLoaded (" + adUnitId + ")");
        LoadingAdData? entry;
        lock (loadingAds)
        {
            entry = loadingAds.Find(e => ReferenceEquals(e.ad, sender));
            if (entry is not null)
            {
                loadingAds.Remove(entry);
                // Both locks are held during the move, so DestroyLoadedAds finds the ad in one
                // list or the other, never in between.
                lock (loadedAds) loadedAds.Add(entry.ad);
            }
        }
        if (entry is null)
        {
            AdLogger.LogError("[--AdMob--]  Interstitial ad loaded but not found in loadingAds - destroying ad");
            (sender as IMobileInterstitialAd)?.Destroy();
            return;
        }
        Volatile.Write(ref retriesMade, 0);
        entry.loaded?.Invoke(this);
        provider.OnInterstitialAdLoaded(this);
    });

    private void OnFailedToLoad(object? sender, MobileAdFailedEventArgs failure)
    {
        var message = failure.Message;
        AdLogger.Log("[--AdMob--]  AdMobInterstitialAd.OnAdFailedToLoad (" + adUnitId + ")\n Error: " + message);
        LoadingAdData? entry;
        lock (loadingAds)
        {
            entry = loadingAds.Find(e => ReferenceEquals(e.ad, sender));
            // Removed right away on the SDK's thread; only the callbacks wait for the main thread.
            if (entry is not null) loadingAds.Remove(entry);
        }
        var error = new AdError(adUnitId, message);
        MainThread.Post(() =>
        {
            if (entry is not null)
            {
                entry.loadFailed?.Invoke(error);
                var settings = provider.adsSettings;
                // With failedLoadRetries at 2, the first and second failures repeat the request
                // (retries goes 0, 1, 2) and the third does not, as 2 < 2 is false. The caller's
                // loadFailed runs at each of the three.
                if (settings is { automaticLoadOnFailedAd: true } && retries < settings.failedLoadRetries)
                {
                    Interlocked.Increment(ref retriesMade);
                    Load(entry.loaded, entry.loadFailed);
                }
            }
            // Raised even when the request had already been dropped and has no entry.
            provider.OnInterstitialLoadFailed(error);
        });
    }

    private void OnOpening(object? sender, EventArgs args) => MainThread.Post(() =>
    {
        AdLogger.Log("[--AdMob--]  AdMobInterstitialAd.OnAdOpening (" + adUnitId + ")");
        Action<IInterstitialAd>? opened;
        // The entry is only read here, since the close still needs it.
        lock (shownAds) opened = shownAds.Find(e => ReferenceEquals(e.ad, sender))?.opened;
        opened?.Invoke(this);
    });

    private void OnClosed(object? sender, EventArgs args) => MainThread.Post(() =>
    {
        AdLogger.Log("[--AdMob--]  AdMobInterstitialAd.OnAdClosed (" + adUnitId + ")");
        Action<IInterstitialAd>? closed = null;
        bool shown;
        lock (shownAds)
        {
            var entry = shownAds.Find(e => ReferenceEquals(e.ad, sender));
            shown = entry is not null;
            if (entry is not null)
            {
                closed = entry.closed;
                shownAds.Remove(entry);
            }
        }
        // A close the ad already reported (networks do repeat them) is not passed on: the music
        // and the game would come back under the next ad.
        if (!shown)
        {
            AdLogger.LogWarning("[--AdMob--]  Repeated or unknown close of an interstitial ad (" + adUnitId + ") ignored");
            return;
        }
        closed?.Invoke(this);
        provider.OnInterstitialAdClosed(this);
    });

    internal int loadingCount
    {
        get { lock (loadingAds) return loadingAds.Count; }
    }

    internal int shownCount
    {
        get { lock (shownAds) return shownAds.Count; }
    }
}
