/*
 * Tests the interstitial ad wrapper against a scripted SDK. A test calls Load or Show, raises the
 * SDK's answer on the ad object from the fixture, and steps the host so that the callbacks are
 * delivered. Caller and provider callbacks write into one list, calls, so their order relative to
 * each other can be asserted.
 */
using Engine.Logging;
using Modules.Ads;
using Modules.Ads.AdMob;
using Modules.Tests.Support;

namespace Modules.Tests.Ads;

[Collection(StaticStateCollection.Name)]
public sealed class AdMobInterstitialAdTests : IDisposable
{
    private const string Unit = "unit/interstitial";
    private readonly AdsFixture fixture = new();
    private readonly List<string> calls = [];
    private readonly IInterstitialAd ad;

    public AdMobInterstitialAdTests()
    {
        ad = fixture.Provider.GetInterstitial(Unit);
        fixture.Provider.interstitialLoaded += _ => calls.Add("provider.loaded");
        fixture.Provider.interstitialOpened += _ => calls.Add("provider.opened");
        fixture.Provider.interstitialClosed += _ => calls.Add("provider.closed");
        fixture.Provider.interstitialLoadFailed += e => calls.Add("provider.failed " + e.message);
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_shown_ad_reports_opening_and_close_once_and_is_forgotten_at_close()
    {
        ad.Load(_ => calls.Add("loaded"), null);
        var sdkAd = fixture.LastAd;
        sdkAd.RaiseLoaded();
        fixture.Host.Step();

        ad.Show(_ => calls.Add("opened"), _ => calls.Add("closed"));
        sdkAd.RaiseOpening();
        sdkAd.RaiseClosed();
        fixture.Host.Step();
        // The first close removed the ad's entry, so this repeated one finds nobody to call.
        sdkAd.RaiseClosed();
        fixture.Host.Step();

        // The order differs by event: on load and close the caller hears before the provider, on
        // opening the provider comes first.
        Assert.Equal(["loaded", "provider.loaded", "provider.opened", "opened", "closed", "provider.closed"], calls);
        Assert.Equal(1, sdkAd.Shows);
        Assert.Equal(0, ((AdMobInterstitialAd)ad).shownCount);
    }

    [Fact]
    public void DestroyLoadedAds_destroys_requested_and_ready_ads_and_a_late_load_is_destroyed_too()
    {
        using var log = LogCapture.Start();
        ad.Load(null, null);
        var ready = fixture.LastAd;
        ready.RaiseLoaded();
        fixture.Host.Step();
        var forgotten = false;
        ad.Load(_ => forgotten = true, null);
        var inFlight = fixture.LastAd;
        // Drops the "provider.loaded" entry of the first ad, so that the list shows only what
        // happens after the destruction.
        calls.Clear();

        ad.DestroyLoadedAds();

        Assert.True(ready.Destroyed);
        Assert.True(inFlight.Destroyed);
        Assert.Equal(0, ad.loadedAdsCount);

        ad.Load(null, null);
        var late = fixture.LastAd;
        ad.DestroyLoadedAds();
        // The request was taken off the loading list before its answer came. The answer therefore
        // finds no entry, and it ends in an error log and a destroyed ad instead of a callback.
        late.RaiseLoaded();
        fixture.Host.Step();

        Assert.False(forgotten);
        Assert.Empty(calls);
        Assert.True(late.Destroyed);
        Assert.True(log.Contains("ERROR:  [--AdMob--]  Interstitial ad loaded but not found in loadingAds - destroying ad"));
    }

    [Fact]
    public void A_failed_load_logs_at_normal_level_and_repeats_when_configured()
    {
        fixture.Settings.automaticLoadOnFailedAd = true;
        using var log = LogCapture.Start();
        var failures = 0;
        ad.Load(null, _ => failures++);

        fixture.LastAd.RaiseFailed("No fill");
        fixture.Host.Step();

        Assert.Equal(1, failures);
        // The second request is the automatic repeat. It gets no answer, so failures stays at 1.
        Assert.Equal(2, fixture.Sdk.Ads.Count);
        Assert.Equal(["provider.failed No fill"], calls);
        // An interstitial failure is logged as information, while the rewarded ad logs its own as
        // an error.
        Assert.True(log.Contains("LOG:  [--AdMob--]  AdMobInterstitialAd.OnAdFailedToLoad (" + Unit + ")\n Error: No fill", Microsoft.Extensions.Logging.LogLevel.Information));
    }

    [Fact]
    public void A_request_while_personalised_ads_are_off_carries_npa()
    {
        fixture.Provider.usePersonalizedAds = false;

        ad.Load(null, null);

        Assert.Equal("1", fixture.LastAd.Request!.Extras["npa"]);
    }
}
