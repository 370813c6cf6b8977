/*
 * Checks AdsSandbox directly, without the ads module: its start, loads, sheets, event order,
 * threads and the release of finished ads. Time is the host's clock: a delayed result falls due as
 * the host is stepped, and a worker thread then raises the event. A test therefore steps first,
 * then calls Drain, and only then reads its AdEventLog. Start and LoadedAd carry a test to a
 * loaded ad. The sandbox shares the settings object with the test, so a test changes fields on it
 * before the step they affect.
 */
using Engine.Hosting;
using Modules.Ads.AdMob;
using Sandbox.Ads;
using Sandbox.Behaviour;

namespace Sandbox.Tests.Ads;

public sealed class AdsSandboxTests : IDisposable
{
    private const string Unit = "ca-app-pub-3940256099942544/5224354917";
    private readonly HeadlessHost host = new();
    private readonly AdsSandboxSettings settings = AdsSandboxSettings.Load()!;
    private readonly AdsSandbox sandbox;
    private readonly int mainThread;

    public AdsSandboxTests()
    {
        settings.videoSeconds = 3;
        sandbox = new AdsSandbox(host, settings);
        host.Step();
        // The thread that builds the sandbox and steps the host; tests compare it with the threads
        // on which events arrive.
        mainThread = Environment.CurrentManagedThreadId;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Waits until the worker thread has raised every event sent so far.</summary>
    private static void Drain(AdsSandbox of) => of.WhenDelivered().Wait();

    private IReadOnlyDictionary<string, MobileAdapterState> Start()
    {
        IReadOnlyDictionary<string, MobileAdapterState>? states = null;
        sandbox.Initialize(s => states = s);
        // The start completes after its own delay on the engine clock; without this step and the
        // drain after it, states could still be null on return.
        host.StepFor(settings.behaviour.delayMs);
        Drain(sandbox);
        return states!;
    }

    /// <summary>Steps the engine clock through the load delay and waits for the worker.</summary>
    private void FinishLoad()
    {
        // One frame more than the delay, so that a load due right at its end has also been
        // reached.
        host.StepFor(settings.loadDelayMs + host.FrameStepMs);
        Drain(sandbox);
    }

    /// <summary>
    /// Needs a started sandbox and settings that let the load succeed. It asserts that loaded is
    /// the sole event so far, which is why the lists expected by its callers begin with it.
    /// </summary>
    private (SandboxAd Ad, AdEventLog Log) LoadedAd(bool rewarded = true)
    {
        var ad = rewarded ? (SandboxAd)sandbox.CreateRewardedAd(Unit) : (SandboxAd)sandbox.CreateInterstitialAd(Unit);
        // The log is attached before LoadAd, so no event of the load can be missed.
        var log = AdEventLog.Watch(ad);
        ad.LoadAd(new MobileAdRequest());
        FinishLoad();
        Assert.Equal(["loaded"], log.Events);
        return (ad, log);
    }

    [Fact]
    public void The_shipped_settings_start_the_four_adapters_on_a_worker_thread()
    {
        var thread = 0;
        IReadOnlyDictionary<string, MobileAdapterState>? states = null;
        sandbox.Initialize(s =>
        {
            thread = Environment.CurrentManagedThreadId;
            states = s;
        });
        // There is no StepFor here: with the shipped settings the start has to report without the
        // engine clock moving.
        Drain(sandbox);

        Assert.Equal(4, states!.Count);
        Assert.All(states.Values, s => Assert.Equal(MobileAdapterState.Ready, s));
        Assert.Contains(states.Keys, k => k.Contains("ironsource", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(states.Keys, k => k.Contains("applovin", StringComparison.OrdinalIgnoreCase));
        // The initial 0 would differ from mainThread too, but the checks on states above already
        // prove that the callback ran.
        Assert.NotEqual(mainThread, thread);
        Assert.True(sandbox.IsInitialized);
    }

    [Fact]
    public void A_failed_start_reports_every_adapter_not_ready_and_loads_fail()
    {
        // A failed start is still reported through the callback, as adapter states, and shows
        // again later as the error of each load.
        settings.behaviour.failInit = true;

        Assert.All(Start().Values, s => Assert.Equal(MobileAdapterState.NotReady, s));

        var ad = sandbox.CreateRewardedAd(Unit);
        var log = AdEventLog.Watch(ad);
        ad.LoadAd(new MobileAdRequest());
        FinishLoad();
        Assert.Equal(["failed: " + AdsSandbox.NotStartedMessage], log.Events);
    }

    [Fact]
    public void An_ad_loads_after_the_delay_on_the_engine_clock_and_says_so_on_a_worker_thread()
    {
        Start();
        var ad = sandbox.CreateRewardedAd(Unit);
        var log = AdEventLog.Watch(ad);
        var request = new MobileAdRequest();
        request.Extras["npa"] = "1";

        ad.LoadAd(request);
        // Half the delay must yield nothing. FinishLoad then adds a full delay and a frame, about
        // one and a half delays in all, which brings the load to its end.
        host.StepFor(settings.loadDelayMs / 2);
        // Drained before the check, so an empty log means that nothing was sent, not that an event
        // is still waiting for the worker.
        Drain(sandbox);
        Assert.Empty(log.Events);
        FinishLoad();

        Assert.Equal(["loaded"], log.Events);
        Assert.DoesNotContain(mainThread, log.Threads);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, sandbox.LastRequestExtras);
    }

    /// <summary>
    /// Rate 0 gives no fill and rate 1 fills, unless Fail mode overrides it. The Fail row expects
    /// the request's own error, not NotStartedMessage, so that mode must leave the start itself
    /// working.
    /// </summary>
    public static TheoryData<double, SandboxMode, string> Failures() => new()
    {
        { 0, SandboxMode.Interactive, "failed: No fill." },
        { 1, SandboxMode.Fail, "failed: Internal error: the ad request failed (failure switched on in the sandbox settings)." },
        { 1, SandboxMode.Interactive, "loaded" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Fill_rate_and_fail_mode_decide_how_a_load_ends(double fillRate, SandboxMode mode, string outcome)
    {
        settings.fillRate = fillRate;
        settings.behaviour.mode = mode;
        Start();
        var ad = sandbox.CreateInterstitialAd(Unit);
        var log = AdEventLog.Watch(ad);

        ad.LoadAd(new MobileAdRequest());
        FinishLoad();

        Assert.Equal([outcome], log.Events);
    }

    [Fact]
    public void A_fill_rate_between_takes_the_dice()
    {
        settings.fillRate = 0.5;
        // A sandbox of its own with a seeded Random, so the draws repeat from run to run; it
        // shares the host and settings with the field's sandbox.
        var dice = new AdsSandbox(host, settings, new Random(7));
        dice.Initialize(_ => { });
        // ToArray makes the loads start here. Left lazy, the ads would be made only after the
        // clock had moved, and made afresh by each Count below.
        var logs = Enumerable.Range(0, 40).Select(_ =>
        {
            var ad = dice.CreateRewardedAd(Unit);
            var log = AdEventLog.Watch(ad);
            ad.LoadAd(new MobileAdRequest());
            return log;
        }).ToArray();

        host.StepFor(settings.loadDelayMs + host.FrameStepMs);
        Drain(dice);

        var loaded = logs.Count(l => l.Events.SequenceEqual(["loaded"]));
        // Loose bounds: they ask only that both outcomes occur among the 40. The next check makes
        // the rest plain no-fill failures, so no ad may end with no event or with two.
        Assert.InRange(loaded, 1, 39);
        Assert.Equal(40 - loaded, logs.Count(l => l.Events.SequenceEqual(["failed: No fill."])));
    }

    /// <summary>
    /// Leaving early gives the same events under both timings, because a video that has not run out
    /// earns no reward.
    /// </summary>
    public static TheoryData<RewardTiming, bool, string[]> RewardedEndings() => new()
    {
        // when the reward comes, whether the video runs out before the close -> the ad's events
        { RewardTiming.BeforeClose, true, ["loaded", "opening", "reward coins 10", "closed"] },
        { RewardTiming.AfterClose, true, ["loaded", "opening", "closed", "reward coins 10"] },
        { RewardTiming.BeforeClose, false, ["loaded", "opening", "closed"] },
        { RewardTiming.AfterClose, false, ["loaded", "opening", "closed"] },
    };

    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void A_rewarded_test_ad_rewards_a_watched_video_in_the_configured_order(RewardTiming timing, bool watch, string[] expected)
    {
        settings.rewardTiming = timing;
        Start();
        var (ad, log) = LoadedAd();

        ad.Show();
        var sheet = sandbox.OpenSheet;
        Assert.NotNull(sheet);
        Assert.True(sheet.IsRewarded);
        if (watch)
        {
            // With three seconds of video this is 3000 ms plus three frames of margin, enough for
            // Close to be accepted and return true.
            host.StepFor(settings.videoSeconds * 1000 + 3 * host.FrameStepMs);
            Assert.True(sheet.Close());
        }
        else
        {
            // Only 1000 of the 3000 ms have played, so the viewer leaves through Skip instead of
            // Close.
            host.StepFor(1000);
            sheet.Skip();
        }
        host.Step();
        Drain(sandbox);

        Assert.Equal(expected, log.Events);
        Assert.DoesNotContain(mainThread, log.Threads);
        Assert.Null(sandbox.OpenSheet);
        Assert.Equal(SandboxAdState.Closed, ad.State);
    }

    [Fact]
    public void Cancel_mode_closes_a_shown_ad_at_once_without_a_sheet_or_reward()
    {
        // Cancel mode bears on showing alone: the start and the load in LoadedAd must still
        // succeed under it.
        settings.behaviour.mode = SandboxMode.Cancel;
        Start();
        var (ad, log) = LoadedAd();

        ad.Show();
        // Drained without stepping the host, since both opening and closed have to come without
        // any time passing.
        Drain(sandbox);

        Assert.Null(sandbox.OpenSheet);
        Assert.Equal(["loaded", "opening", "closed"], log.Events);
    }

    [Fact]
    public void An_ad_loads_once_shows_once_and_raises_nothing_once_destroyed()
    {
        Start();
        var (ad, log) = LoadedAd(rewarded: false);
        // A second LoadAd and a second Show must be ignored: neither may add an event, and the
        // scene may hold just one sheet.
        ad.LoadAd(new MobileAdRequest());
        ad.Show();
        ad.Show();
        Assert.Single(host.Scene.Roots.OfType<TestAdSheet>());

        ad.Destroy();
        host.StepFor(settings.videoSeconds * 1000 + 3 * host.FrameStepMs);
        // Destroying the ad leaves its sheet open, so the sheet can still be closed here; the log
        // must not gain a closed event from it.
        sandbox.OpenSheet!.Close();
        host.Step();
        Drain(sandbox);

        Assert.Equal(["loaded", "opening"], log.Events);
        // The other moment to destroy an ad is while its load is still pending: the result then
        // falls due but must not be raised.
        var pending = sandbox.CreateRewardedAd(Unit);
        var pendingLog = AdEventLog.Watch(pending);
        pending.LoadAd(new MobileAdRequest());
        pending.Destroy();
        FinishLoad();
        Assert.Empty(pendingLog.Events);
    }

    public static TheoryData<string> Endings => new() { "closed", "failed", "destroyed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_ad_that_is_done_is_let_go_by_the_stand_in_and_lets_go_of_its_handlers(string ending)
    {
        Start();
        // The app keeps the first ad object (as an adapter may): its handlers must still go.
        var keeper = new List<SandboxAd>();
        var (_, keptHandlers) = DoneAd(ending, keeper);
        // No list holds this second ad, so both it and its log must become collectable; for the
        // first one, only the log must.
        var (ad, handlers) = DoneAd(ending, keeper: null);

        Assert.Empty(sandbox.Ads);
        Assert.Equal(2, sandbox.AdsMade);
        // The first collection queues finalizable objects, the wait lets their finalizers run, and
        // the second collection frees what those still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(ad.IsAlive, "the stand-in still holds the ad");
        Assert.False(handlers.IsAlive, "the ad still holds its handlers");
        Assert.False(keptHandlers.IsAlive, "a kept ad still holds its handlers");
        // This use after the collections also keeps the list, and with it the first ad, reachable
        // while they run; otherwise its log could vanish merely because the ad did.
        Assert.Single(keeper);
    }

    // Not inlined, so nothing of the ad outlives this frame but what the stand-in keeps.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (WeakReference Ad, WeakReference Handlers) DoneAd(string ending, List<SandboxAd>? keeper)
    {
        // Set on every call, as the settings are shared: 0 forces the failed ending, and 1 makes
        // the load certain for the other two.
        settings.fillRate = ending == "failed" ? 0 : 1;
        var ad = (SandboxAd)sandbox.CreateInterstitialAd(Unit);
        var log = AdEventLog.Watch(ad);
        ad.LoadAd(new MobileAdRequest());
        FinishLoad();
        Assert.Equal(ending == "failed" ? ["failed: " + settings.noFillMessage] : ["loaded"], log.Events);
        if (ending == "closed")
        {
            ad.Show();
            host.StepFor(settings.videoSeconds * 1000 + 3 * host.FrameStepMs);
            Assert.True(sandbox.OpenSheet!.Close());
            host.Step();
            Drain(sandbox);
            Assert.Equal(["loaded", "opening", "closed"], log.Events);
        }
        else if (ending == "destroyed")
        {
            // Shows that a loaded ad is listed until it is destroyed, which gives meaning to the
            // later check that Ads is empty.
            Assert.Contains(ad, sandbox.Ads);
            ad.Destroy();
        }
        keeper?.Add(ad);
        // The log stands for the handlers: the ad's events refer to it, so it stays alive as long
        // as a reachable ad keeps them.
        return (new WeakReference(ad), new WeakReference(log));
    }

    [Fact]
    public void The_mediation_consent_switches_are_kept_for_tests_to_read()
    {
        // Null before any call, so a test can tell consent never set from consent refused.
        Assert.Null(sandbox.GdprConsentMetadata);

        sandbox.SetGdprConsentMetadata(true);
        sandbox.SetIronSourceConsent(false);
        sandbox.SetAppLovinHasUserConsent(true);
        sandbox.InitializeAppLovin();

        // IronSource alone is given false, so a mix-up between its switch and either of the other
        // two would show.
        Assert.Equal((true, false, true, true), (sandbox.GdprConsentMetadata, sandbox.IronSourceConsent, sandbox.AppLovinHasUserConsent, sandbox.AppLovinInitialized));
    }
}
