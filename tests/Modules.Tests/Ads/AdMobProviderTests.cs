/*
 * Runs AdMobProvider against the scripted SDK of AdsFixture and checks its start, its reaction to
 * changed consent and its objects per ad unit. The fixture has already called Init on its provider
 * without answering that start, so the consent tests begin with no recorded network calls. SDK
 * answers take effect when the host steps a frame, hence the pattern of raising an event, stepping
 * and then asserting.
 */
using Engine.Logging;
using Modules.Ads.AdMob;
using Modules.Tests.Support;

namespace Modules.Tests.Ads;

[Collection(StaticStateCollection.Name)]
public sealed class AdMobProviderTests : IDisposable
{
    private readonly AdsFixture fixture = new(personalised: true);

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Init_reports_adapter_states_starts_AppLovin_sets_consent_and_is_done_on_the_next_frame()
    {
        using var log = LogCapture.Start();
        // Needs its own provider, since the fixture's one went through Init in the fixture's
        // constructor. Both use the same scripted SDK, so PendingInit below answers this later
        // start.
        var provider = new AdMobProvider();
        var done = 0;
        provider.Init(new Consent { useForMarketingPurposes = false, doNotSellData = true }, () => done++, fixture.Settings);
        var states = new Dictionary<string, MobileAdapterState>
        {
            ["com.google.android.gms.ads.MobileAds"] = MobileAdapterState.Ready,
            ["IronSource"] = MobileAdapterState.NotReady,
        };

        // Answering from a worker thread shows that the completion callback is handed to the frame
        // loop: done is still 0 after Join and becomes 1 in Step.
        var worker = new Thread(() => fixture.Sdk.PendingInit!(states));
        worker.Start();
        worker.Join();
        Assert.Equal(0, done);
        fixture.Host.Step();

        Assert.Equal(1, done);
        Assert.True(provider.doNotSellData);
        Assert.False(provider.usePersonalizedAds);
        Assert.Same(fixture.Settings, provider.adsSettings);
        Assert.Equal(["AppLovin.Initialize", "GdprMetadata=False", "IronSource=False", "AppLovin=False"], fixture.Sdk.Calls);
        Assert.Equal(
            ["LOG:  ADAPTER==>  com.google.android.gms.ads.MobileAds is initialized.", "WARNING:  ADAPTER==>  IronSource not ready.", "WARNING:  Ads consent => False"],
            log.Messages);
    }

    [Fact]
    public void ChangeConsent_with_the_same_personalisation_drops_nothing_and_leaves_the_networks_alone()
    {
        var (rewarded, interstitial) = LoadOneOfEach();

        // The fixture was built with personalised ads on, so true repeats the current value and
        // just doNotSellData changes.
        fixture.Provider.ChangeConsent(new Consent { useForMarketingPurposes = true, doNotSellData = true });

        Assert.Equal((1, 1), (fixture.Provider.GetLoadedRewardedAdsCount(), fixture.Provider.GetLoadedInterstitialAdsCount()));
        Assert.False(rewarded.Destroyed || interstitial.Destroyed);
        Assert.Empty(fixture.Sdk.Calls);
        Assert.True(fixture.Provider.doNotSellData);
    }

    [Fact]
    public void ChangeConsent_with_new_personalisation_drops_every_ad_and_tells_the_networks()
    {
        var (rewarded, interstitial) = LoadOneOfEach();

        fixture.Provider.ChangeConsent(new Consent { useForMarketingPurposes = false });

        Assert.Equal((0, 0), (fixture.Provider.GetLoadedRewardedAdsCount(), fixture.Provider.GetLoadedInterstitialAdsCount()));
        Assert.False(fixture.Provider.usePersonalizedAds);
        // Both counts fall to 0, yet the kinds are dropped differently: the interstitial is
        // destroyed in the SDK, the rewarded ad is merely forgotten.
        Assert.True(interstitial.Destroyed);
        Assert.False(rewarded.Destroyed);
        Assert.Equal(["GdprMetadata=False", "IronSource=False", "AppLovin=False"], fixture.Sdk.Calls);
    }

    [Fact]
    public void Each_unit_has_one_object_per_kind()
    {
        var provider = fixture.Provider;

        Assert.Same(provider.GetRewarded("a"), provider.GetRewarded("a"));
        Assert.NotSame(provider.GetRewarded("a"), provider.GetRewarded("b"));
        Assert.Same(provider.GetInterstitial("a"), provider.GetInterstitial("a"));
        Assert.Equal(["a", "b"], provider.rewardedAds.Keys.Order());
        Assert.Equal(["a"], provider.interstitialAds.Keys);
    }

    private (ScriptedAd Rewarded, ScriptedAd Interstitial) LoadOneOfEach()
    {
        fixture.Provider.GetRewarded("r").Load(null, null);
        // LastAd is the newest entry of the SDK's list, so it must be read before the next Load
        // adds another.
        var rewarded = fixture.LastAd;
        fixture.Provider.GetInterstitial("i").Load(null, null);
        var interstitial = fixture.LastAd;
        rewarded.RaiseLoaded();
        interstitial.RaiseLoaded();
        fixture.Host.Step();
        return (rewarded, interstitial);
    }
}
