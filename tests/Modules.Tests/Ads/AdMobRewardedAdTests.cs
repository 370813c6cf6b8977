/*
 * Tests the rewarded ad wrapper from load through show to reward and close, with a scripted SDK in
 * place of the real one. Raised SDK events reach the callbacks when the host steps, so a test
 * raises, steps and then asserts. The ad's own callbacks and the provider's events share the list
 * calls, which records their common order. Many cases deal with what networks do in practice:
 * events in either order, repeated events, late answers and calls from other threads.
 */
using Engine.Logging;
using Modules.Ads;
using Modules.Ads.AdMob;
using Modules.Tests.Support;

namespace Modules.Tests.Ads;

[Collection(StaticStateCollection.Name)]
public sealed class AdMobRewardedAdTests : IDisposable
{
    private const string Unit = "unit/rewarded";
    private readonly AdsFixture fixture = new();
    private readonly List<string> calls = [];
    private readonly IRewardedAd ad;

    public AdMobRewardedAdTests()
    {
        ad = fixture.Provider.GetRewarded(Unit);
        fixture.Provider.rewardedLoaded += a => calls.Add("provider.loaded " + a.adUnitId);
        fixture.Provider.rewardedLoadFailed += e => calls.Add("provider.failed " + e.message);
        fixture.Provider.rewardedOpened += _ => calls.Add("provider.opened");
        fixture.Provider.rewardedClosed += _ => calls.Add("provider.closed");
        fixture.Provider.rewardEarned += r => calls.Add($"provider.reward {r.type} {r.amount}");
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Brings one ad to the ready state and returns its SDK side for raising further events. It
    /// leaves a "provider.loaded" entry in calls, which tests that compare the whole list clear
    /// first.
    /// </summary>
    private ScriptedAd LoadReady()
    {
        ad.Load(null, null);
        var sdkAd = fixture.LastAd;
        sdkAd.RaiseLoaded();
        fixture.Host.Step();
        return sdkAd;
    }

    /// <summary>
    /// Prefixes the caller's entries with a name, to tell them from the "provider." entries of the
    /// same event.
    /// </summary>
    private void Show(string name) => ad.Show(
        _ => calls.Add(name + ".opened"),
        _ => calls.Add(name + ".closed"),
        r => calls.Add($"{name}.reward {r.type} {r.amount}"));

    [Fact]
    public void Two_loads_leave_two_ready_ads_and_two_shows_take_them_oldest_first()
    {
        ad.Load(a => calls.Add("first.loaded"), null);
        ad.Load(a => calls.Add("second.loaded"), null);
        var (first, second) = (fixture.Sdk.Ads[0], fixture.Sdk.Ads[1]);
        // The answers come in the opposite order to the requests. Oldest means the ad that became
        // ready first, so the first Show takes second, giving (0, 1), and the next one takes
        // first.
        second.RaiseLoaded();
        first.RaiseLoaded();
        fixture.Host.Step();

        Assert.Equal(2, ad.loadedAdsCount);
        Assert.Equal(2, fixture.Provider.GetLoadedRewardedAdsCount());
        Assert.Equal(["second.loaded", "provider.loaded " + Unit, "first.loaded", "provider.loaded " + Unit], calls);

        ad.Show(null, null, null);
        Assert.Equal((0, 1), (first.Shows, second.Shows));
        ad.Show(null, null, null);
        Assert.Equal((1, 1), (first.Shows, second.Shows));
        Assert.False(ad.isLoaded);
    }

    /// <summary>
    /// Networks differ in whether the reward comes before or after the close. In both orders the
    /// caller hears an event before the provider does.
    /// </summary>
    public static TheoryData<string[], string[]> RewardAndCloseOrders() => new()
    {
        { ["reward", "close"], ["ad.reward coins 5", "provider.reward coins 5", "ad.closed", "provider.closed"] },
        { ["close", "reward"], ["ad.closed", "provider.closed", "ad.reward coins 5", "provider.reward coins 5"] },
    };

    [Theory]
    [MemberData(nameof(RewardAndCloseOrders))]
    public void Reward_and_close_in_either_order_call_each_callback_once_and_forget_the_ad(string[] order, string[] expected)
    {
        var sdkAd = LoadReady();
        calls.Clear();
        Show("ad");
        // Show itself reports the opening to the provider, without a Step. The caller's opened
        // callback waits for the SDK's opening event.
        Assert.Equal(["provider.opened"], calls);
        Assert.Equal(1, sdkAd.Shows);

        sdkAd.RaiseOpening();
        fixture.Host.Step();
        foreach (var step in order)
        {
            if (step == "reward") sdkAd.RaiseReward("coins", 5);
            else sdkAd.RaiseClosed();
            // Stepping after each event puts them in separate frames, so in the close-first case
            // the entry has to outlive the close or the reward would be lost.
            fixture.Host.Step();
        }

        Assert.Equal(["provider.opened", "ad.opened", .. expected], calls);
        Assert.Equal(0, ((AdMobRewardedAd)ad).shownCount);

        // The entry is gone: a late duplicate reaches nobody.
        calls.Clear();
        sdkAd.RaiseReward("coins", 5);
        fixture.Host.Step();
        Assert.Empty(calls);
    }

    public static TheoryData<string[]> RepeatedEvents() => new()
    {
        // what the network reports for one shown ad, in order ("|" ends a frame)
        { ["close", "close", "reward"] },
        { ["close", "|", "close", "|", "reward"] },
        { ["reward", "reward", "close"] },
        { ["reward", "|", "reward", "|", "close", "|", "close"] },
        { ["close", "reward", "close", "reward"] },
    };

    [Theory]
    [MemberData(nameof(RepeatedEvents))]
    public void A_network_that_repeats_its_events_still_gives_one_reward_and_one_close(string[] events)
    {
        var sdkAd = LoadReady();
        calls.Clear();
        Show("ad");

        foreach (var step in events)
        {
            if (step == "reward") sdkAd.RaiseReward("coins", 5);
            else if (step == "close") sdkAd.RaiseClosed();
            else fixture.Host.Step();
        }
        // Delivers the events after the last "|", or all of them in the cases without one.
        fixture.Host.Step();

        // Repeats are caught both inside one frame and across frames. A second close must neither
        // call back again nor remove the entry while the reward is still to come.
        Assert.Equal(1, calls.Count(c => c == "ad.reward coins 5"));
        Assert.Equal(1, calls.Count(c => c == "provider.reward coins 5"));
        Assert.Equal(1, calls.Count(c => c == "ad.closed"));
        Assert.Equal(1, calls.Count(c => c == "provider.closed"));
        Assert.Equal(0, ((AdMobRewardedAd)ad).shownCount);
    }

    [Fact]
    public void Show_with_nothing_ready_warns_and_calls_nothing()
    {
        using var log = LogCapture.Start();

        Show("ad");

        Assert.Empty(calls);
        Assert.True(log.Contains("WARNING:  [--AdMob--]  You are trying to show ad that is not loaded. Try loading an ad before showing it"));
    }

    /// <summary>
    /// With 2 retries, three failures make 1 + 2 = 3 requests. In the second row the success on
    /// request 3 resets the count, the test starts request 4 itself, and two more repeats bring the
    /// total to 6. With repeats switched off the retry number has no effect.
    /// </summary>
    public static TheoryData<bool, int, string[], int> RetryCases() => new()
    {
        // automatic repeats on, retries 2; each char one SDK answer: F failure, L success
        // -> the caller's callbacks in order, the number of SDK requests made
        { true, 2, ["F", "F", "F"], 3 },
        { true, 2, ["F", "F", "L", "F", "F", "F"], 6 },
        { true, 0, ["F"], 1 },
        { false, 2, ["F"], 1 },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void Failed_loads_repeat_at_most_the_configured_number_of_times_in_a_row(bool automatic, int retries, string[] answers, int requests)
    {
        fixture.Settings.automaticLoadOnFailedAd = automatic;
        fixture.Settings.failedLoadRetries = retries;
        var heard = new List<string>();
        ad.Load(_ => heard.Add("L"), _ => heard.Add("F"));

        foreach (var answer in answers)
        {
            Assert.True(fixture.LastAd.Request is not null, "an ad request is in flight");
            var current = fixture.LastAd;
            if (answer == "F") current.RaiseFailed("No fill");
            else current.RaiseLoaded();
            fixture.Host.Step();
            // A success ends the chain; the test starts the next request itself, as a caller would.
            if (answer == "L") ad.Load(_ => heard.Add("L"), _ => heard.Add("F"));
        }

        // Repeats keep the callbacks given to Load: in the first row one call to Load hears all
        // three failures.
        Assert.Equal(answers, heard);
        Assert.Equal(requests, fixture.Sdk.Ads.Count);
        Assert.Equal(answers.Count(a => a == "F"), calls.Count(c => c == "provider.failed No fill"));
    }

    [Fact]
    public void A_failed_load_passes_the_sdk_message_and_logs_it_as_an_error()
    {
        using var log = LogCapture.Start();
        AdError? error = null;
        ad.Load(null, e => error = e);

        fixture.LastAd.RaiseFailed("No fill");
        fixture.Host.Step();

        Assert.Equal((Unit, "No fill"), (error?.adUnitId, error?.message));
        Assert.True(log.Contains("ERROR:  [--AdMob--]  AdMobRewardedAd.OnAdFailedToLoad (" + Unit + ")\n Error: No fill", Microsoft.Extensions.Logging.LogLevel.Error));
    }

    /// <summary>
    /// With personalised ads on, the key is left out altogether rather than sent with another
    /// value, so the extras are empty.
    /// </summary>
    public static TheoryData<bool, string?> NonPersonalisedExtra() => new()
    {
        { false, "1" },
        { true, null },
    };

    [Theory]
    [MemberData(nameof(NonPersonalisedExtra))]
    public void A_request_is_non_personalised_exactly_while_personalised_ads_are_off(bool personalised, string? npa)
    {
        fixture.Provider.usePersonalizedAds = personalised;

        ad.Load(null, null);

        var extras = fixture.LastAd.Request!.Extras;
        Assert.Equal(npa, extras.GetValueOrDefault("npa"));
        Assert.Equal(npa is null ? 0 : 1, extras.Count);
    }

    [Fact]
    public void A_load_that_answers_after_DestroyAllAds_only_logs()
    {
        using var log = LogCapture.Start();
        var ready = LoadReady();
        calls.Clear();
        var forgotten = false;
        // The same flag is set by the success and the failure callback, so it staying false rules
        // out both.
        ad.Load(_ => forgotten = true, _ => forgotten = true);

        ad.DestroyAllAds();
        // DestroyAllAds has already forgotten this request, so the answer matches nothing in the
        // loading list and only leaves an error line.
        fixture.LastAd.RaiseLoaded();
        fixture.Host.Step();

        Assert.False(forgotten);
        Assert.Empty(calls);
        Assert.Equal(0, ad.loadedAdsCount);
        Assert.False(ready.Destroyed);
        Assert.True(log.Contains("ERROR:  [--AdMob--]  Rewarded ad loaded but not found in loadingAds"));
    }

    [Fact]
    public void Events_from_a_worker_thread_touch_nothing_before_the_next_frame()
    {
        var sdkAd = LoadReady();
        Show("ad");
        // A second request is under way while the first ad is on screen, so one worker can raise
        // events for both a loading and a shown ad.
        ad.Load(_ => calls.Add("next.loaded"), null);
        var next = fixture.LastAd;
        // Removes the entries from LoadReady and Show; this is why "provider.opened" is missing
        // from the list expected below.
        calls.Clear();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        fixture.Provider.rewardEarned += _ => threads.Add(Environment.CurrentManagedThreadId);

        var worker = new Thread(() =>
        {
            next.RaiseLoaded();
            sdkAd.RaiseOpening();
            sdkAd.RaiseReward("coins", 5);
            sdkAd.RaiseClosed();
        });
        worker.Start();
        // Join makes sure that every event has been raised before the checks, so the empty list
        // shows that delivery waits for the frame and not that the worker was slow.
        worker.Join();

        Assert.Empty(calls);
        Assert.Equal(0, ad.loadedAdsCount);

        fixture.Host.Step();

        // One Step delivers the whole queue in the order in which the worker raised it.
        Assert.Equal(["next.loaded", "provider.loaded " + Unit, "ad.opened", "ad.reward coins 5", "provider.reward coins 5", "ad.closed", "provider.closed"], calls);
        // The reward handler ran once, on the thread that steps the host, so game code in it need
        // not deal with other threads.
        Assert.Equal([mainThread], threads);
        Assert.Equal(1, ad.loadedAdsCount);
    }

    [Fact]
    public void A_failure_on_a_worker_thread_leaves_the_request_list_there_but_calls_back_on_the_next_frame()
    {
        var failed = 0;
        ad.Load(null, _ => failed++);
        var sdkAd = fixture.LastAd;

        var worker = new Thread(() => sdkAd.RaiseFailed("Network error"));
        worker.Start();
        worker.Join();

        // The request leaves the loading list at once, on the worker thread, before any Step. Only
        // the callback is put off to the next frame, so the list has to cope with access from more
        // than one thread.
        Assert.Equal(0, ((AdMobRewardedAd)ad).loadingCount);
        Assert.Equal(0, failed);
        fixture.Host.Step();
        Assert.Equal(1, failed);
    }
}
