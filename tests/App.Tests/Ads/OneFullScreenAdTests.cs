/*
 * Checks that rewarded videos and interstitials share one screen slot, and that each announced
 * video is confirmed once with its own token. Each test posts the page's messages through
 * AdsFixture, plays the network by hand through the fake ads (Ready, AnswerLoad, Reward, Close)
 * and then reads the counters of the ads, the backend and the web view. Host steps between these
 * calls let the manager's waiting work go on, so their place in a test matters.
 */
using App.Screens;
using App.Tests.Session;
using WebView;

namespace App.Tests.Ads;

/// <summary>One full-screen ad at a time, only over the game, each watched video confirmed once
/// for the player who watched it, whatever the page or the network repeat meanwhile.</summary>
public sealed class OneFullScreenAdTests
{
    private const string Rewarded = """{"event":"playRewarded","placement":"daily_bonus"}""";
    private const string Interstitial = """{"event":"playInterstitial","placement":"match_end"}""";
    /// <summary>
    /// PageCalls strips the "javascript: " prefix, so the bare call is compared.
    /// </summary>
    private const string NotLoaded = "rewardedVideoNotLoaded()";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_that_asks_for_500_ad_pairs_in_one_loop_gets_one_ad(bool rewardedFirst)
    {
        using var f = new AdsFixture();
        var rewarded = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        var interstitial = f.Adapter.Interstitial(AdsFixture.MatchEnd);
        // With 1000 ads ready on both units, stock cannot run out, so a request turned away was
        // turned away because the screen was taken.
        rewarded.Ready = 1000;
        interstitial.Ready = 1000;

        // The loop posts straight to the view instead of using Post, so no frame runs between the
        // 1000 messages.
        for (var i = 0; i < 500; i++)
        {
            f.View.PostMessage(rewardedFirst ? Rewarded : Interstitial);
            f.View.PostMessage(rewardedFirst ? Interstitial : Rewarded);
        }
        // With rewarded first, 1 of the 500 rewarded requests plays and 499 are answered as not
        // loaded. With the interstitial first, all 500 rewarded requests are turned away, and the
        // page steps back once, for the interstitial that played. Interstitials turned away cause
        // no page call.
        f.Game.Host.Step(3);

        // One ad, the first asked for; nothing is requested for the requests turned away.
        var (first, second) = rewardedFirst ? (1, 0) : (0, 1);
        // rewarded shown, interstitials shown, page stepped back, videos announced, ads requested,
        // requests answered as not loaded, the web view
        Assert.Equal(
            (first, second, second, first, 0, rewardedFirst ? 499 : 500, WebViewVisibility.Gone),
            (rewarded.Shows, interstitial.Shows, f.View.GoBackCount, f.Backend.Starts, rewarded.Requests + interstitial.Requests, f.PageCalls.Count(c => c == NotLoaded), f.View.Visibility));
    }

    [Fact]
    public void After_the_close_the_next_request_plays()
    {
        using var f = new AdsFixture();
        var interstitial = f.Adapter.Interstitial(AdsFixture.MatchEnd);
        var rewarded = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        interstitial.Ready = 1;
        rewarded.Ready = 1;
        f.Post(Interstitial);
        f.Post(Rewarded);
        Assert.Equal([NotLoaded], f.PageCalls);

        // Until this close the interstitial holds the screen, which is why the rewarded request
        // above was refused although an ad was ready.
        interstitial.Close();
        f.Game.Host.Step();
        f.Post(Rewarded);

        Assert.Equal(1, rewarded.Shows);
        Assert.Equal(WebViewVisibility.Gone, f.View.Visibility);
    }

    [Fact]
    public void Six_watched_ads_with_a_second_request_during_each_are_six_videos_each_confirmed_with_its_own_token()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;

        // Each round uses up the one ready ad (Ready goes from 1 to 0) and AnswerLoad puts one
        // back. AnswerLoad takes the oldest pending request and throws if there is none, so the
        // replacement must already be requested when Close returns. Of the 12 requests posted,
        // only 6 are announced, which keeps the tokens at video-1 to video-6.
        for (var i = 0; i < 6; i++)
        {
            f.Post(Rewarded);
            // The page asks again while the ad is up.
            f.Post(Rewarded);
            ad.Reward();
            ad.Close();
            ad.AnswerLoad(success: true);
            f.Game.Host.Step(2);
        }

        Assert.Equal(6, ad.Shows);
        Assert.Equal(6, f.Backend.Starts);
        Assert.Equal(["video-1", "video-2", "video-3", "video-4", "video-5", "video-6"], f.Backend.EndedTokens);
        Assert.Equal(6, f.PageCalls.Count(c => c == "rewardedVideoEarned()"));
        Assert.Equal(6, f.PageCalls.Count(c => c == NotLoaded));
    }

    /// <summary>
    /// Each row holds one plain "reward" and one plain "close", because the fake forgets the ad on
    /// screen once both have come and a further plain call would throw. The "again" steps replay
    /// the callbacks of the last ad shown and work after that point too.
    /// </summary>
    public static TheoryData<string[]> RepeatedNetworkEvents() => new()
    {
        // what the network reports for one shown ad, in order
        { ["reward", "reward again", "close"] },
        { ["close", "close again", "reward"] },
        { ["reward", "close", "close again", "reward again"] },
        { ["close", "reward", "reward again", "close again"] },
    };

    [Theory]
    [MemberData(nameof(RepeatedNetworkEvents))]
    public void A_network_that_repeats_reward_or_close_gives_one_confirmation_one_page_call_and_one_replacement(string[] events)
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;
        f.Post(Rewarded);

        foreach (var step in events)
        {
            switch (step)
            {
                case "reward": ad.Reward(); break;
                case "close": ad.Close(); break;
                case "reward again": ad.RepeatReward(); break;
                // An unknown step name also lands here and repeats the close, so a misspelt row
                // would not be reported.
                default: ad.RepeatClose(); break;
            }
            f.Game.Host.Step();
        }

        Assert.Equal(["video-1"], f.Backend.EndedTokens);
        Assert.Equal(["rewardedVideoEarned()"], f.PageCalls);
        // Ready was set by hand, so the single request is the replacement for the ad shown.
        Assert.Equal(1, ad.Requests);
    }

    [Fact]
    public void A_video_watched_across_a_player_change_is_confirmed_for_its_watcher_only_when_the_watcher_plays_again()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;
        f.Post(Rewarded);

        // During the ad another player takes over, and that player's page asks for a video too.
        App.Session.PlayerSession.current.SignOut(App.Session.SignOutKind.Logout);
        TestPlayer.SignIn(idUser: "8");
        // The first player's ad is still up, so this request is not announced and Starts stays at
        // 1.
        f.Post(Rewarded);
        ad.Reward();
        ad.Close();
        f.Game.Host.Step(2);

        Assert.Empty(f.Backend.EndedTokens);
        Assert.Equal(1, f.Backend.Starts);

        // The confirmation was held back while player 8 was signed in. EndedBy records the account
        // signed in at the moment of the call, so it shows that the confirmation went out under
        // the watcher.
        TestPlayer.SignIn(idUser: f.Player.id_user!);
        f.Game.Host.Step(2);

        Assert.Equal(["video-1"], f.Backend.EndedTokens);
        Assert.Equal([f.Player.id_user], f.Backend.EndedBy);
    }

    [Fact]
    public void A_refused_announcement_is_answered_as_not_loaded_and_no_ad_plays()
    {
        using var f = new AdsFixture();
        f.Backend.StartRefused = true;
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;

        f.Post(Rewarded);

        Assert.Equal(0, ad.Shows);
        Assert.Equal([NotLoaded], f.PageCalls);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.Empty(f.Backend.EndedTokens);
        // The refusal does not hold the screen: the next announcement that goes through plays.
        f.Backend.StartRefused = false;
        // The refused request left the ad unused, so Ready is still 1 and no load is needed here.
        f.Post(Rewarded);
        Assert.Equal(1, ad.Shows);
    }

    [Theory]
    [InlineData(ScreenType.Login)]
    [InlineData(ScreenType.Splash)]
    [InlineData(ScreenType.Accounts)]
    public void Over_another_screen_no_ad_plays_and_the_page_hears_not_loaded(ScreenType shown)
    {
        using var f = new AdsFixture();
        var rewarded = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        var interstitial = f.Adapter.Interstitial(AdsFixture.MatchEnd);
        rewarded.Ready = 1;
        interstitial.Ready = 1;
        // Both ads are ready, so only the screen on top can stop them. The single call expected
        // below answers the rewarded request; the interstitial is dropped silently.
        ScreenManager.ReplaceScreen(shown);
        f.Game.Host.Step();

        f.Post(Rewarded);
        f.Post(Interstitial);

        Assert.Equal(0, rewarded.Shows + interstitial.Shows);
        Assert.Equal(0, f.Backend.Starts);
        Assert.Equal(0, f.View.GoBackCount);
        Assert.Equal([NotLoaded], f.PageCalls);
    }

    [Fact]
    public void A_screen_that_comes_up_while_the_ad_loads_stops_it_and_the_page_hears_not_loaded()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        f.Post(Rewarded);

        ScreenManager.ReplaceScreen(ScreenType.Login);
        // The load succeeds too late to be shown, but the ad stays in stock (Ready is 1), and the
        // last request below plays it without another load.
        ad.AnswerLoad(success: true);
        f.Game.Host.Step(2);

        Assert.Equal(0, ad.Shows);
        Assert.Equal([NotLoaded], f.PageCalls);
        // Nothing holds the screen afterwards: back in the game, the ready ad plays.
        f.Game.OpenGame();
        f.Post(Rewarded);
        Assert.Equal(1, ad.Shows);
    }
}
