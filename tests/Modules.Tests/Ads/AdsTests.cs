/*
 * Checks the Ads service between its callers and an ad adapter: starting it, forwarding the
 * adapter's events, and showing ads that may first have to be loaded. The constructor resets the
 * static state, replaces adapterSource so that Init receives a ScriptedAdAdapter, and records
 * initDone in inits. Tests call Start to get past initialisation, drive the adapter's recorded
 * callbacks by hand, and compare callbacks and log lines. Dispose must put the original source
 * back, because it is static and shared with other tests.
 */
using Engine.Logging;
using Modules.Ads;
using Modules.Tests.Support;
using AdsService = Modules.Ads.Ads;
using Severity = Microsoft.Extensions.Logging.LogLevel;

namespace Modules.Tests.Ads;

[Collection(StaticStateCollection.Name)]
public sealed class AdsTests : IDisposable
{
    private readonly ScriptedAdAdapter adapter = new();
    private readonly List<(object Sender, bool Success, string Error)> inits = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the source before the
    /// constructor replaces it.
    /// </summary>
    private readonly Func<IAdAdapter?> originalSource = AdsService.adapterSource;
    private int sourceCalls;
    private readonly AdsService ads;

    public AdsTests()
    {
        AdsSettings.Reset();
        AdsSettings.instance = new AdsSettings { logLevel = LogLevel.Log };
        AdsService.Reset();
        AdsService.adapterSource = () =>
        {
            sourceCalls++;
            return adapter;
        };
        // Read after Reset, so the listener below is attached to the instance this test uses.
        ads = AdsService.instance;
        ads.initDone += (sender, success, error) => inits.Add((sender, success, error));
    }

    public void Dispose()
    {
        AdsService.adapterSource = originalSource;
        AdsService.Reset();
        AdsSettings.Reset();
    }

    /// <summary>
    /// Init alone leaves the service waiting; invoking Ready plays the adapter's answer and
    /// completes the start.
    /// </summary>
    private void Start()
    {
        ads.Init(new Consent());
        adapter.Ready!();
    }

    [Fact]
    public void Init_without_consent_fails_once_and_never_asks_for_an_adapter()
    {
        ads.Init(null);

        Assert.Equal([(ads, false, "Cannot load Ads without user consent.\nAds not initialized")], inits.Select(i => (i.Sender, i.Success, i.Error)));
        // Consent is checked before the source is asked, so a refused start creates no adapter and
        // ads.adapter stays null.
        Assert.Equal(0, sourceCalls);
        Assert.Empty(adapter.Calls);
        Assert.False(ads.initialized);
        Assert.Null(ads.adapter);
    }

    [Fact]
    public void Init_without_an_ads_sdk_fails_with_the_provider_message()
    {
        // Puts the real source back, which needs AdMobProvider.api. That static is null here, as
        // AdsFixture.Dispose leaves it, so no adapter comes out and the failure is reported
        // through initDone.
        AdsService.adapterSource = originalSource;
        using var log = LogCapture.Start();

        ads.Init(new Consent());

        Assert.Equal([(false, "Ads provider was not initialized. Something went wrong")], inits.Select(i => (i.Success, i.Error)));
        Assert.Contains(log.Messages, m => m.Contains("AdMobProvider.api is not set"));
    }

    [Fact]
    public void Init_succeeds_when_the_adapter_is_ready_with_the_loaded_text()
    {
        var initializedWhenRaised = false;
        // Samples the flag inside the event. Listeners may use the service straight from initDone,
        // so initialized has to be set before the event is raised.
        ads.initDone += (_, _, _) => initializedWhenRaised = ads.initialized;

        ads.Init(new Consent());
        Assert.Empty(inits);
        adapter.Ready!();

        Assert.Equal([(ads, true, "AdMob loaded")], inits.Select(i => (i.Sender, i.Success, i.Error)));
        Assert.True(initializedWhenRaised);
        Assert.Same(adapter, ads.adapter);
    }

    [Fact]
    public void Every_adapter_event_reaches_the_listeners_of_the_same_name_and_two_are_logged_after_them()
    {
        Start();
        using var log = LogCapture.Start();
        var heard = new List<string>();
        // Adds the number of log lines written so far to each entry, which makes the order of
        // listener and log visible in one list.
        void Hear(string name, object payload) => heard.Add(name + " " + payload switch
        {
            AdReward r => r.adUnitId + ":" + r.type + ":" + r.amount,
            AdError e => e.adUnitId + ":" + e.message,
            IRewardedAd a => a.adUnitId,
            IInterstitialAd a => a.adUnitId,
            _ => "?",
        } + " logged=" + log.Lines.Count);
        ads.rewardEarned += p => Hear("rewardEarned", p);
        ads.rewardedLoadFailed += p => Hear("rewardedLoadFailed", p);
        ads.rewardedLoaded += p => Hear("rewardedLoaded", p);
        ads.rewardedOpened += p => Hear("rewardedOpened", p);
        ads.rewardedClosed += p => Hear("rewardedClosed", p);
        ads.interstitialLoadFailed += p => Hear("interstitialLoadFailed", p);
        ads.interstitialLoaded += p => Hear("interstitialLoaded", p);
        ads.interstitialOpened += p => Hear("interstitialOpened", p);
        ads.interstitialClosed += p => Hear("interstitialClosed", p);

        adapter.RaiseAll(adapter.GetRewarded("r"), adapter.GetInterstitial("i"));

        // The failure listener still sees logged=0 and the next event sees 1, so the warning was
        // written between them, after the listeners ran. The closing line follows the last event
        // in the same way, which is why no entry shows 2.
        Assert.Equal(
        [
            "rewardEarned r:coins:1 logged=0", "rewardedLoadFailed r:r-failed logged=0", "rewardedLoaded r logged=0",
            "rewardedOpened r logged=0", "rewardedClosed r logged=0", "interstitialLoadFailed i:i-failed logged=0",
            "interstitialLoaded i logged=1", "interstitialOpened i logged=1", "interstitialClosed i logged=1",
        ], heard);
        Assert.Equal(["WARNING:  [--Ads--]  Interstitial Ad not loaded. REASON:  i-failed", "LOG:  [--Ads--]  Interstitial Ad (i) closed"], log.Messages);
    }

    [Fact]
    public void An_ad_event_raised_while_a_start_answered_at_once_is_reported_reaches_the_listeners()
    {
        // Makes the adapter answer within Init, so initDone is raised before Init returns. The
        // forwarding of events must be in place by then, or the ad events raised from that
        // listener would be lost.
        adapter.ReadyAtOnce = true;
        var loaded = new List<string>();
        ads.rewardedLoaded += ad => loaded.Add(ad.adUnitId);
        // What the shell does on the start's success: request the first ads, which may be answered at once.
        ads.initDone += (_, success, _) =>
        {
            if (success) adapter.RaiseAll(adapter.GetRewarded("r"), adapter.GetInterstitial("i"));
        };

        ads.Init(new Consent());

        Assert.Equal([true], inits.Select(i => i.Success));
        Assert.Equal(["r"], loaded);
    }

    [Fact]
    public void A_second_Init_does_not_forward_the_events_twice()
    {
        Start();
        // Init runs twice on the same adapter. Subscribing to its events again would make the
        // single rewardedLoaded below count 2.
        Start();
        var heard = 0;
        ads.rewardedLoaded += _ => heard++;

        adapter.RaiseAll(adapter.GetRewarded("r"), adapter.GetInterstitial("i"));

        Assert.Equal(1, heard);
    }

    [Fact]
    public void ShowRewarded_of_a_ready_unit_shows_it_with_the_callers_callbacks()
    {
        Start();
        adapter.GetRewarded("r");
        // A count above 0 is what makes the unit ready; ShowRewarded then shows at once and
        // requests no load.
        adapter.Rewarded["r"].loadedAdsCount = 1;
        Action<AdReward> reward = _ => { };
        Action<IRewardedAd> closed = _ => { };

        ads.ShowRewarded("r", reward, closed);

        var show = Assert.Single(adapter.Rewarded["r"].Shows);
        // The callbacks are handed on as the same delegates, not wrapped, and the opened slot
        // stays null because ShowRewarded has no parameter for it.
        Assert.Equal((null, closed, reward), show);
        Assert.Empty(adapter.Rewarded["r"].Loads);
    }

    [Fact]
    public void ShowRewarded_with_a_failed_automatic_load_logs_and_calls_neither_callback()
    {
        Start();
        using var log = LogCapture.Start();
        var called = new List<string>();

        ads.ShowRewarded("r", _ => called.Add("reward"), _ => called.Add("closed"));
        var (_, failed) = Assert.Single(adapter.Rewarded["r"].Loads);
        // Plays a failed load. Neither the reward nor the closed callback runs, so a caller of
        // ShowRewarded learns of the failure through the rewardedLoadFailed event or the log.
        failed!(new AdError("r", "No fill"));

        Assert.Empty(called);
        Assert.Empty(adapter.Rewarded["r"].Shows);
        // The prefix and the severity differ: WARNING and LOG lines both arrive as Information,
        // and the failure line arrives as Error.
        Assert.Equal(
        [
            (Severity.Information, "WARNING:  [--Ads--]  Rewarded Ad (r) not loaded in Provider. Loading now..."),
            (Severity.Information, "LOG:  [--Ads--]  Loading Rewarded Ad (r)"),
            (Severity.Error, "ERROR:  [--Ads--]  Rewarded Ad (r) failed to load automatically"),
        ], log.Lines);
    }

    [Fact]
    public void ShowRewarded_without_arguments_shows_the_automatically_loaded_ad_and_reports_reward_and_close()
    {
        Start();
        using var log = LogCapture.Start();
        var called = new List<string>();

        // Parameterless callbacks select the other overload, whose delegates are adapted to the
        // typed ones that the ad expects.
        ads.ShowRewarded("r", () => called.Add("reward"), () => called.Add("closed"));
        var ad = adapter.Rewarded["r"];
        // Reporting the load as done is what triggers Show, so the callbacks given to ShowRewarded
        // survive the wait for the load.
        ad.Loads[0].Loaded!(ad);
        var (opened, closed, reward) = Assert.Single(ad.Shows);
        reward!(new AdReward("r", "coins", 1));
        closed!(ad);

        Assert.Null(opened);
        Assert.Equal(["reward", "closed"], called);
        Assert.Contains("WARNING:  [--Ads--]  Rewarded Ad (r) loaded automatically", log.Messages);
    }

    [Fact]
    public void ShowInterstitial_loads_first_and_shows_what_loaded()
    {
        Start();
        using var log = LogCapture.Start();
        var closedCalls = 0;

        ads.ShowInterstitial("i", () => closedCalls++);
        var ad = adapter.Interstitials["i"];
        ad.Loads[0].Loaded!(ad);
        Assert.Single(ad.Shows).Closed!(ad);
        // The scripted ad's loadedAdsCount was not raised, so this call loads again instead of
        // showing. That load fails, which leaves the number of shows at 1; the null callback is
        // accepted.
        ads.ShowInterstitial("i", null);
        ad.Loads[1].Failed!(new AdError("i", "No fill"));

        Assert.Equal(1, closedCalls);
        Assert.Single(ad.Shows);
        Assert.Equal(
        [
            "WARNING:  [--Ads--]  Interstitial Ad (i) not loaded in Provider. Loading now...",
            "LOG:  [--Ads--]  Loading Interstitial Ad (i)",
            "WARNING:  [--Ads--]  Interstitial Ad (i) loaded automatically",
            "WARNING:  [--Ads--]  Interstitial Ad (i) not loaded in Provider. Loading now...",
            "LOG:  [--Ads--]  Loading Interstitial Ad (i)",
            "ERROR:  [--Ads--]  Interstitial Ad (i) failed to load automatically",
        ], log.Messages);
    }

    [Fact]
    public void IsRewardedAdLoaded_for_a_new_unit_makes_its_object_and_answers_false()
    {
        Start();

        // The query has a side effect: asking about an unknown unit goes through the adapter's
        // getter, which creates the unit's object with nothing loaded.
        Assert.False(ads.IsRewardedAdLoaded("new"));
        Assert.True(adapter.Rewarded.ContainsKey("new"));
        Assert.False(ads.IsInterstitialAdLoaded("new-i"));
        Assert.True(adapter.Interstitials.ContainsKey("new-i"));
    }

    [Fact]
    public void The_pass_through_operations_reach_the_adapter()
    {
        Start();
        adapter.GetRewarded("a");
        adapter.Rewarded["a"].loadedAdsCount = 2;
        adapter.GetInterstitial("b");
        adapter.Interstitials["b"].loadedAdsCount = 3;

        ads.ChangeConsent(new Consent { useForMarketingPurposes = true });
        ads.TestMediation();

        Assert.Equal((2, 3), (ads.GetLoadedRewardedAdsCount(), ads.GetLoadedInterstitialAdsCount()));
        // The "Init" entry comes from Start. The count queries leave no entry here; their results
        // 2 and 3 come from the scripted counts set above.
        Assert.Equal(["Init", "ChangeConsent True", "TestMediation"], adapter.Calls);
        Assert.Same(adapter.Rewarded["a"], ads.GetRewardedAd("a"));
    }

    [Fact]
    public void Before_Init_the_operations_log_and_do_nothing()
    {
        using var log = LogCapture.Start();

        // The cast is needed because a bare null would fit both overloads of ShowRewarded.
        ads.ShowRewarded("r", (Action<AdReward>?)null, null);
        ads.LoadInterstitial("i", null, null);

        // Without an adapter the queries answer with neutral values, false and 0, and log the
        // misuse instead of throwing; no ad object is created.
        Assert.False(ads.IsRewardedAdLoaded("r"));
        Assert.Equal(0, ads.GetLoadedRewardedAdsCount());
        Assert.Empty(adapter.Rewarded);
        Assert.Contains(log.Messages, m => m.Contains("Ads used before Init"));
    }
}
