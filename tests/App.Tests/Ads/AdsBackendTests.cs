using System.Globalization;
using App.AccountStore;
using App.Ads;
using App.Backend;
using App.Tests.Backend;
using App.Tests.LoginFlows;
using Modules;
using Modules.Ads;

namespace App.Tests.Ads;

/// <summary>The ads against the real stand-in backend: its ads configuration, and a rewarded
/// video that it announces, confirms and pays for.</summary>
public sealed class AdsBackendTests
{
    [Fact]
    public void A_watched_rewarded_video_is_confirmed_and_the_backend_grants_its_coins()
    {
        using var f = new LoginFixture();
        f.CreateAnonymousPlayer();
        using var module = new AdsModuleScope(AdsFixture.StandardSettings());
        var adapter = (FakeAdAdapter)module.Adapter;
        AdsJSEvent.Initialize();
        AdsManager.instance.Init(Consent.consent);
        var ad = adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;

        f.Game.View.PostMessage("""{"event":"playRewarded","placement":"daily_bonus"}""");
        // The ad is shown inside this task, so it has to finish before Reward and Close, which
        // throw when the fake has no ad on screen.
        f.Run(AdsJSEvent.pendingRewarded!);
        ad.Reward();
        ad.Close();
        f.Run(AdsManager.instance.pendingConfirmation!);

        Assert.Equal(["javascript: rewardedVideoEarned()"], f.Game.View.EvaluatedScripts);
        var id = long.Parse(Accounts.activeAccount!.id_user!, CultureInfo.InvariantCulture);
        Assert.Equal(10, f.Backend.Scalar("SELECT coins FROM users WHERE id = $id", ("$id", id)));
        Assert.Equal(1, f.Backend.Scalar("SELECT COUNT(*) FROM video_tokens WHERE user_id = $id AND ended_at IS NOT NULL", ("$id", id)));
        f.AssertNoSecretInLog(StandInBackend.VideoKey);
    }

    [Fact]
    public void The_backend_ads_configuration_replaces_the_placements_of_the_resource()
    {
        using var f = new LoginFixture();
        using var module = new AdsModuleScope(new AdsSettings { adUnits = [AdsFixture.Unit("resource_only", AdType.Rewarded, "unit-resource")] });

        // The backend's three placements take the place of "resource_only"; the two lists are not
        // merged.
        f.Run(ServerApi.ApplyAdsConfig());

        var settings = AdsSettings.instance!;
        Assert.Equal(["daily_bonus", "extra_training", "match_end"], settings.adUnits.Select(u => u.adPlacementName));
        Assert.True(settings.preloadRewarded);
        Assert.True(settings.preloadInterstitials);
    }

    [Fact]
    public void An_unreachable_backend_fails_the_load_and_the_resource_settings_stay()
    {
        using var f = new LoginFixture();
        using var module = new AdsModuleScope(new AdsSettings { adUnits = [AdsFixture.Unit("resource_only", AdType.Rewarded, "unit-resource")] });
        f.TakeBackendDown();

        // Run passes the load's exception on, and ThrowsAny also accepts types derived from
        // HttpRequestException.
        Assert.ThrowsAny<HttpRequestException>(() => f.Run(ServerApi.ApplyAdsConfig()));

        Assert.Equal(["resource_only"], AdsSettings.instance!.adUnits.Select(u => u.adPlacementName));
    }
}
