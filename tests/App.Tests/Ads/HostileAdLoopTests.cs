using Modules.Ads;
using Sandbox.Ads;

namespace App.Tests.Ads;

/// <summary>A page that asks for ads in a loop, on the AdMob adapter over the ads stand-in, whose
/// test ads are full-screen sheets in the scene and whose loads take 600 ms of game clock.</summary>
public sealed class HostileAdLoopTests
{
    private const string Rewarded = """{"event":"playRewarded","placement":"daily_bonus"}""";
    private const string Interstitial = """{"event":"playInterstitial","placement":"match_end"}""";

    [Theory]
    [InlineData(1000)]
    [InlineData(5)]
    [InlineData(1)]
    public void Five_hundred_ad_pairs_put_one_sheet_on_screen_and_step_the_page_back_at_most_once(int pairsPerFrame)
    {
        AdsSandbox? sandbox = null;
        using var f = new AdsFixture(Preloaded(), network: host => sandbox = new AdsSandbox(host, new AdsSandboxSettings
        {
            adapters = [new SandboxAdapter { name = "test" }],
            loadDelayMs = 600,
        }));
        Frames(f, sandbox!, 60);
        // The preloaded ads are ready.
        Assert.Contains(sandbox!.Ads, a => a.IsRewarded && a.State == SandboxAdState.Loaded);
        Assert.Contains(sandbox.Ads, a => !a.IsRewarded && a.State == SandboxAdState.Loaded);

        // The page's loop, then ten seconds of game clock with nobody closing anything.
        var mostSheets = 0;
        var posted = 0;
        for (var frame = 0; frame < 500 / pairsPerFrame + 600; frame++)
        {
            for (var i = 0; i < pairsPerFrame && posted < 500; i++, posted++)
            {
                f.View.PostMessage(Rewarded);
                f.View.PostMessage(Interstitial);
            }
            Frames(f, sandbox, 1);
            mostSheets = Math.Max(mostSheets, Sheets(f));
        }

        Assert.Equal(1, mostSheets);
        Assert.Equal(1, Sheets(f));
        Assert.Equal(0, f.View.GoBackCount);
        Assert.Equal(499, f.PageCalls.Count(c => c == "rewardedVideoNotLoaded()"));
    }

    private static AdsSettings Preloaded() => new()
    {
        preloadRewarded = true,
        preloadInterstitials = true,
        adUnits =
        [
            AdsFixture.Unit("daily_bonus", AdType.Rewarded, AdsFixture.DailyBonus, preloaded: 1),
            AdsFixture.Unit("match_end", AdType.Interstitial, AdsFixture.MatchEnd, preloaded: 1),
        ],
    };

    private static int Sheets(AdsFixture f) =>
        f.Game.Host.Scene.Roots.OfType<TestAdSheet>().Count(s => !s.IsDestroyed && !s.IsDestroying);

    // The stand-in raises its events on a thread of its own; each reaches the main loop before the next frame.
    private static void Frames(AdsFixture f, AdsSandbox sandbox, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Assert.True(sandbox.WhenDelivered().Wait(TimeSpan.FromSeconds(10)));
            f.Game.Host.Step();
        }
        Assert.True(sandbox.WhenDelivered().Wait(TimeSpan.FromSeconds(10)));
        f.Game.Host.Step();
    }
}
