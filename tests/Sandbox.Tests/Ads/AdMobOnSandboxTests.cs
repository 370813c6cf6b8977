/*
 * Drives the ads module through its AdMob adapter with an AdsSandbox in place of the SDK, checking
 * consent, the path of a rewarded ad and the retry after a failed load. The constructor wires the
 * sandbox into static state (AdMobProvider.api, the ads service and AdsSettings.instance), and
 * Dispose takes it out again, so that no test inherits another's module. Each test calls Start
 * before it asks for an ad. Callbacks are expected on the thread that steps the host, so the tests
 * wait with host.RunUntil, which keeps frames running, instead of blocking.
 */
using Engine.Hosting;
using Modules;
using Modules.Ads;
using Modules.Ads.AdMob;
using Sandbox.Ads;
using AdsService = Modules.Ads.Ads;

namespace Sandbox.Tests.Ads;

/// <summary>The ads module and its AdMob adapter on the stand-in, as the app runs them.</summary>
public sealed class AdMobOnSandboxTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly HeadlessHost host = new();
    private readonly AdsSandbox sandbox;
    private readonly AdsSettings settings;

    public AdMobOnSandboxTests()
    {
        var sandboxSettings = AdsSandboxSettings.Load()!;
        // A two-second video lets the sheet become closable well within the ten seconds of
        // Patience.
        sandboxSettings.videoSeconds = 2;
        sandbox = new AdsSandbox(host, sandboxSettings);
        AdMobProvider.Reset();
        AdMobProvider.api = sandbox;
        AdsService.Reset();
        AdsSettings.Reset();
        // One retry means two load attempts for a show request that finds no ad; the no-fill test
        // counts on exactly that number.
        settings = new AdsSettings { automaticLoadOnFailedAd = true, failedLoadRetries = 1, logLevel = LogLevel.Log };
        AdsSettings.instance = settings;
        host.Step();
    }

    public void Dispose()
    {
        // These statics outlive the test instance, so they are cleared before the host that the
        // sandbox runs on is disposed.
        AdMobProvider.api = null;
        AdMobProvider.Reset();
        AdsService.Reset();
        AdsSettings.Reset();
        host.Dispose();
    }

    /// <summary>Runs the engine clock on, lets the SDK's thread deliver, and runs the frame that hands it on.</summary>
    private void Settle(double ms)
    {
        host.StepFor(ms);
        sandbox.WhenDelivered().Wait();
        host.Step();
    }

    private void Start(bool personalised)
    {
        // A list instead of a flag: a second initDone raised by the time of the check would fail
        // the comparison below.
        var started = new List<(bool, string)>();
        AdsService.instance.initDone += (_, success, error) => started.Add((success, error));
        AdsService.instance.Init(new Consent { useForMarketingPurposes = personalised });
        Assert.True(host.RunUntil(() => started.Count > 0, Patience));
        Assert.Equal([(true, "AdMob loaded")], started);
    }

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, null)]
    public void The_start_sets_the_mediation_consent_and_requests_carry_npa_only_without_personalisation(bool personalised, string? npa)
    {
        Start(personalised);

        Assert.True(sandbox.AppLovinInitialized);
        Assert.Equal((personalised, personalised, personalised), (sandbox.GdprConsentMetadata, sandbox.IronSourceConsent, sandbox.AppLovinHasUserConsent));
        IRewardedAd? loaded = null;
        AdsService.instance.LoadRewarded("unit", ad => loaded = ad, null);
        Assert.True(host.RunUntil(() => loaded is not null, Patience));
        // GetValueOrDefault gives null for a missing key, so the personalised case expects no npa
        // entry, while the other case expects the value 1.
        Assert.Equal(npa, sandbox.LastRequestExtras!.GetValueOrDefault("npa"));
    }

    [Fact]
    public void A_rewarded_ad_shown_through_the_module_rewards_and_closes_once_on_the_main_thread()
    {
        Start(personalised: true);
        var mainThread = Environment.CurrentManagedThreadId;
        var heard = new List<(string, int)>();
        void Hear(string what) => heard.Add((what, Environment.CurrentManagedThreadId));

        // Nothing was loaded beforehand, so this one call has to load the ad and then open its
        // sheet; hence the wait for OpenSheet.
        AdsService.instance.ShowRewarded("unit", r => Hear($"reward {r.type} {r.amount}"), _ => Hear("closed"));
        Assert.True(host.RunUntil(() => sandbox.OpenSheet is not null, Patience));
        var sheet = sandbox.OpenSheet!;
        Assert.True(host.RunUntil(() => sheet.CanClose, Patience));
        Assert.True(sheet.Close());
        Assert.True(host.RunUntil(() => heard.Count == 2, Patience));
        // RunUntil stops at the second event; three more frames give a repeated reward or close
        // the chance to show up in the list.
        host.Step(3);

        Assert.Equal([("reward coins 10", mainThread), ("closed", mainThread)], heard);
        Assert.Equal(0, AdsService.instance.GetLoadedRewardedAdsCount());
    }

    [Fact]
    public void With_no_fill_a_show_request_repeats_the_load_once_and_then_gives_up_quietly()
    {
        sandbox.Settings.fillRate = 0;
        Start(personalised: true);
        var failures = new List<string>();
        AdsService.instance.rewardedLoadFailed += e => failures.Add(e.message);
        var called = false;

        AdsService.instance.ShowRewarded("unit", _ => called = true, _ => called = true);
        // Two failures are the first attempt plus the single retry set by failedLoadRetries.
        Assert.True(host.RunUntil(() => failures.Count == 2, Patience));
        // Three load delays leave room for a third attempt to finish, so AdsMade staying at 2
        // shows that the module has really given up.
        Settle(sandbox.Settings.loadDelayMs * 3);

        Assert.Equal(["No fill.", "No fill."], failures);
        Assert.Equal(2, sandbox.AdsMade);
        Assert.Empty(sandbox.Ads);
        Assert.False(called);
        Assert.Null(sandbox.OpenSheet);
    }
}
