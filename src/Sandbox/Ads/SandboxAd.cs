using Engine.Logging;
using Modules.Ads.AdMob;
using Sandbox.Behaviour;

namespace Sandbox.Ads;

/// <summary>
/// One ad of the stand-in, rewarded or interstitial. It loads once, shows once, and raises its
/// events on the stand-in's worker thread; once destroyed it raises nothing. When it is done
/// (closed, failed to load, or destroyed) it lets go of its handlers and the stand-in lets go of
/// it, after its last event has reached the handlers.
/// </summary>
public sealed class SandboxAd : IMobileRewardedAd, IMobileInterstitialAd
{
    private readonly AdsSandbox sandbox;
    private readonly object gate = new();
    private SandboxAdState state = SandboxAdState.New;
    // The sheet showing this ad; whatever still holds the sheet (the keyboard focus, say) must
    // not hold the ad through its handlers once the ad is done.
    private TestAdSheet? sheet;

    internal SandboxAd(AdsSandbox sandbox, string adUnitId, bool rewarded)
    {
        this.sandbox = sandbox;
        AdUnitId = adUnitId;
        IsRewarded = rewarded;
    }

    public string AdUnitId { get; }

    public bool IsRewarded { get; }

    public SandboxAdState State
    {
        get { lock (gate) return state; }
    }

    public event EventHandler? Loaded;

    public event EventHandler<MobileAdFailedEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Closed;

    public event EventHandler<MobileRewardEventArgs>? UserEarnedReward;

    public void LoadAd(MobileAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Move(SandboxAdState.New, SandboxAdState.Loading))
        {
            Log.Warning("[Sandbox] Ads: an ad object loads once; this one is " + State);
            return;
        }
        sandbox.Requested(request);
        sandbox.Host.Scheduler.AddDelayed(FinishLoad, sandbox.Settings.loadDelayMs);
    }

    public void Show()
    {
        if (!Move(SandboxAdState.Loaded, SandboxAdState.Showing))
        {
            Log.Warning("[Sandbox] Ads: show of an ad that is not ready (" + State + ")");
            return;
        }
        if (sandbox.Host.IsMainThread) Present();
        else sandbox.Host.Post(Present);
    }

    public void Destroy()
    {
        lock (gate) state = SandboxAdState.Destroyed;
        Release();
    }

    private void FinishLoad()
    {
        var failure = sandbox.LoadOutcome();
        if (!Move(SandboxAdState.Loading, failure is null ? SandboxAdState.Loaded : SandboxAdState.Failed)) return;
        if (failure is null)
        {
            Raise(() => Loaded?.Invoke(this, EventArgs.Empty));
            return;
        }
        Raise(() => FailedToLoad?.Invoke(this, new MobileAdFailedEventArgs(failure)));
        ReleaseAfterEvents();
    }

    private void Present()
    {
        Raise(() => Opening?.Invoke(this, EventArgs.Empty));
        if (sandbox.Settings.behaviour.mode == SandboxMode.Cancel)
        {
            Finish(watched: false);
            return;
        }
        var shown = TestAdSheet.Show(sandbox.Host, AdUnitId, IsRewarded, sandbox.Settings.videoSeconds);
        shown.Watched += OnSheetWatched;
        shown.Dismissed += Finish;
        lock (gate) sheet = shown;
    }

    private void OnSheetWatched()
    {
        if (IsRewarded && sandbox.Settings.rewardTiming == RewardTiming.BeforeClose) RaiseReward();
    }

    private void Finish(bool watched)
    {
        if (!Move(SandboxAdState.Showing, SandboxAdState.Closed)) return;
        Raise(() => Closed?.Invoke(this, EventArgs.Empty));
        if (watched && IsRewarded && sandbox.Settings.rewardTiming == RewardTiming.AfterClose) RaiseReward();
        ReleaseAfterEvents();
    }

    // The worker delivers in order, so the release follows the ad's last event.
    private void ReleaseAfterEvents() => sandbox.Worker.Send(Release);

    private void Release()
    {
        Loaded = null;
        FailedToLoad = null;
        Opening = null;
        Closed = null;
        UserEarnedReward = null;
        TestAdSheet? shown;
        lock (gate)
        {
            shown = sheet;
            sheet = null;
        }
        if (shown is not null)
        {
            shown.Watched -= OnSheetWatched;
            shown.Dismissed -= Finish;
        }
        sandbox.Forget(this);
    }

    private void RaiseReward()
    {
        // Built before sending, so later settings changes don't alter a reward already queued.
        var reward = new MobileRewardEventArgs(sandbox.Settings.rewardType, sandbox.Settings.rewardAmount);
        Raise(() => UserEarnedReward?.Invoke(this, reward));
    }

    /// <summary>Sends an event to the worker thread; a destroyed ad raises nothing.</summary>
    private void Raise(Action raise) => sandbox.Worker.Send(() =>
    {
        // Checked at delivery, not when queued, so destroying the ad also drops events still
        // waiting.
        if (State != SandboxAdState.Destroyed) raise();
    });

    /// <summary>
    /// Tests and sets under one lock, so of two racing calls to show, one gets true and the other
    /// false.
    /// </summary>
    private bool Move(SandboxAdState from, SandboxAdState to)
    {
        lock (gate)
        {
            if (state != from) return false;
            state = to;
            return true;
        }
    }
}
