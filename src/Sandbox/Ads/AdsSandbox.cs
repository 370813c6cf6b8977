using Engine.Hosting;
using Engine.Logging;
using Modules.Ads.AdMob;

namespace Sandbox.Ads;

/// <summary>
/// The ads network in test mode: starts with the settings' mediation adapters, makes one object
/// per ad that loads after the configured delay (or fails: no fill at the configured rate, or
/// every load in <c>Fail</c> mode), and shows a full-screen test ad drawn over the game. Its
/// events arrive on a worker thread, as the real SDK's may. It keeps what the adapter last asked
/// for (the request's extras, the mediation consent switches) so tests can read them.
/// </summary>
public sealed class AdsSandbox : IMobileAdsApi
{
    internal const string NotStartedMessage = "Mobile Ads SDK is not initialized.";

    private readonly GameHost host;
    private readonly Random random;
    private readonly List<SandboxAd> ads = [];
    private int adsMade;
    private Dictionary<string, string>? lastExtras;

    public AdsSandbox(GameHost host, AdsSandboxSettings settings, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        this.host = host;
        Settings = settings;
        this.random = random ?? Random.Shared;
    }

    public AdsSandboxSettings Settings { get; }

    internal GameHost Host => host;

    internal WorkerDelivery Worker { get; } = new();

    /// <summary>The SDK has started with at least one adapter ready.</summary>
    public bool IsInitialized { get; private set; }

    public bool AppLovinInitialized { get; private set; }

    /// <summary>The mediation consent switches as the adapter last set them; null when never set.</summary>
    public bool? GdprConsentMetadata { get; private set; }

    public bool? IronSourceConsent { get; private set; }

    public bool? AppLovinHasUserConsent { get; private set; }

    /// <summary>The extras of the last ad request; null before the first.</summary>
    public IReadOnlyDictionary<string, string>? LastRequestExtras
    {
        get { lock (ads) return lastExtras; }
    }

    /// <summary>The ad objects still in play (made and not yet closed, failed or destroyed),
    /// oldest first.</summary>
    public IReadOnlyList<SandboxAd> Ads
    {
        get { lock (ads) return ads.ToArray(); }
    }

    /// <summary>How many ad objects were made so far.</summary>
    public int AdsMade
    {
        get { lock (ads) return adsMade; }
    }

    /// <summary>The test ad on screen, or null.</summary>
    public TestAdSheet? OpenSheet => host.Scene.Roots.OfType<TestAdSheet>().FirstOrDefault(s => !s.IsDestroyed && !s.IsDestroying);

    public void Initialize(Action<IReadOnlyDictionary<string, MobileAdapterState>> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        void Answer()
        {
            var failed = Settings.behaviour.failInit;
            var states = Settings.adapters.ToDictionary(a => a.name, a => a.ready && !failed ? MobileAdapterState.Ready : MobileAdapterState.NotReady);
            IsInitialized = !failed;
            if (failed) Log.Warning("[Sandbox] Ads: start failed (failInit is on); every adapter reports not ready");
            Worker.Send(() => completed(states));
        }
        var delay = Settings.behaviour.delayMs;
        if (delay > 0) host.Scheduler.AddDelayed(Answer, delay);
        else Answer();
    }

    public void InitializeAppLovin() => AppLovinInitialized = true;

    public void SetGdprConsentMetadata(bool consent) => GdprConsentMetadata = consent;

    public void SetIronSourceConsent(bool consent) => IronSourceConsent = consent;

    public void SetAppLovinHasUserConsent(bool hasUserConsent) => AppLovinHasUserConsent = hasUserConsent;

    public IMobileRewardedAd CreateRewardedAd(string adUnitId) => Add(new SandboxAd(this, adUnitId, rewarded: true));

    public IMobileInterstitialAd CreateInterstitialAd(string adUnitId) => Add(new SandboxAd(this, adUnitId, rewarded: false));

    /// <summary>Completes once every event raised so far has reached its handlers.</summary>
    public Task WhenDelivered() => Worker.Idle();

    internal void Requested(MobileAdRequest request)
    {
        lock (ads) lastExtras = new Dictionary<string, string>(request.Extras, StringComparer.Ordinal);
    }

    /// <summary>What a load ends in: null for an ad, otherwise the failure's message.</summary>
    internal string? LoadOutcome()
    {
        if (!IsInitialized) return NotStartedMessage;
        if (Settings.behaviour.mode == Behaviour.SandboxMode.Fail) return Settings.behaviour.failureMessage;
        double roll;
        lock (random) roll = random.NextDouble();
        return roll < Settings.fillRate ? null : Settings.noFillMessage;
    }

    /// <summary>Drops an ad that is done; a long session makes thousands.</summary>
    internal void Forget(SandboxAd ad)
    {
        lock (ads) ads.Remove(ad);
    }

    private SandboxAd Add(SandboxAd ad)
    {
        lock (ads)
        {
            ads.Add(ad);
            adsMade++;
        }
        return ad;
    }
}
