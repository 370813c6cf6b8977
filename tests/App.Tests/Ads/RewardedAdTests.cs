/*
 * Follows a single "playRewarded" request through its possible ends: shown at once, loaded first,
 * failed, dropped, not announced, or watched and then confirmed or refused. The fake ad answers
 * nothing by itself, so each test decides when a load, a reward or a close arrives and steps the
 * host to let the manager react. The outcome is read from the page calls, the web view's
 * visibility and loading cover, the music, the log and the backend's counters.
 */
using App.Dialogs;
using App.Screens;
using Engine.Scene;
using Microsoft.Extensions.Logging;
using Modules.Localization;
using WebView;

namespace App.Tests.Ads;

/// <summary>The page's "playRewarded": announcement, loading, showing, the reward's confirmation
/// and the replacement after the close.</summary>
public sealed class RewardedAdTests
{
    private const string Request = """{"event":"playRewarded","placement":"daily_bonus"}""";

    [Fact]
    public void A_ready_ad_shows_at_once_with_the_web_view_gone_and_the_music_paused()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        // Setting Ready directly puts an ad in stock without a Load call, which is why Requests
        // can be expected to stay 0.
        ad.Ready = 1;
        Assert.True(f.Game.Music.IsPlaying);

        f.Post(Request);

        Assert.Equal(1, f.Backend.Starts);
        Assert.Equal("video-1", AdsFixture.Manager.token?.token);
        Assert.Equal(1, ad.Shows);
        Assert.Equal(0, ad.Requests);
        Assert.Equal(WebViewVisibility.Gone, f.View.Visibility);
        Assert.False(f.View.IsLoadingScreenVisible);
        Assert.DoesNotContain("Rewarded ad not loaded. Trying to load.", f.Capture.Messages);
        Assert.True(f.Game.Music.IsPaused);
        Assert.Empty(f.PageCalls);
    }

    [Fact]
    public void An_ad_that_is_not_ready_is_loaded_under_the_loading_cover_and_then_shown()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);

        f.Post(Request);
        // The load is still unanswered after these frames, so the cover has to stay up and nothing
        // may be shown.
        f.Game.Host.Step(3);
        Assert.Equal(1, ad.PendingRequests);
        Assert.True(f.View.IsLoadingScreenVisible);
        Assert.Equal(0, ad.Shows);

        // Ready rises to 1 here, and showing the ad takes it back to 0.
        ad.AnswerLoad(success: true);
        f.Game.Host.Step();

        Assert.Equal(1, ad.Shows);
        Assert.False(f.View.IsLoadingScreenVisible);
        Assert.Equal(WebViewVisibility.Gone, f.View.Visibility);
        Assert.True(f.Capture.Contains("Rewarded ad not loaded. Trying to load."));
        Assert.True(f.Capture.Contains("Showing ad"));
    }

    [Fact]
    public void A_failed_on_demand_load_tells_the_page_once_and_leaves_the_view_visible()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);

        f.Post(Request);
        ad.AnswerLoad(success: false);
        f.Game.Host.Step(2);
        // The adapter's own repeat request fails as well; the request was already answered.
        ad.Load(null, null);
        // The repeat request has no callbacks, so its failure reaches the manager only through the
        // adapter's own load-failed event. A second page call here would mean that this event
        // answers requests that are already over.
        ad.AnswerLoad(success: false);
        f.Game.Host.Step(2);

        Assert.Equal(["rewardedVideoNotLoaded()"], f.PageCalls);
        Assert.Equal(0, ad.Shows);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.False(f.View.IsLoadingScreenVisible);
        Assert.True(f.Capture.Contains("Loading rewarded ad failed. Disregarding ad watch request."));
        // The failed load is handled inside the request: its task ends normally instead of
        // carrying an exception.
        Assert.True(RequestEnded());
    }

    [Fact]
    public void An_account_switch_that_drops_the_ad_being_loaded_answers_the_page_and_the_next_request_plays()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        f.Post(Request);
        f.Game.Host.Step(3);
        Assert.Equal(1, ad.PendingRequests);

        // When ads are destroyed, the fake clears its pending requests without calling either
        // callback. The waiting request therefore cannot count on hearing of a success or a
        // failure, and has to end by another way for the page to get its answer.
        App.LoginFlows.LoginServices.adsConsent!.UpdateGDPRConsent(true);
        f.Game.Host.Step(3);

        Assert.Equal(["rewardedVideoNotLoaded()"], f.PageCalls);
        Assert.False(f.View.IsLoadingScreenVisible);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.True(RequestEnded());
        // A request that was still counted as running would block this one, so the show proves
        // that the dropped one let go.
        ad.Ready = 1;
        f.Post(Request);
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void A_video_the_backend_cannot_announce_is_not_shown_and_the_page_hears_so()
    {
        using var f = new AdsFixture();
        f.Backend.StartUnreachable = true;
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;

        f.Post(Request);

        Assert.Equal(0, ad.Shows);
        Assert.Equal(["rewardedVideoNotLoaded()"], f.PageCalls);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        // "backend down" is the message of the exception that the fake backend puts in its failed
        // task.
        Assert.True(f.Capture.Contains("The rewarded video could not be announced: backend down", LogLevel.Error));
    }

    [Fact]
    public void A_video_the_backend_cannot_announce_is_told_to_the_player_in_the_connection_lost_dialog()
    {
        using var f = new AdsFixture();
        f.Backend.StartUnreachable = true;
        f.Adapter.Rewarded(AdsFixture.DailyBonus).Ready = 1;

        f.Post(Request);
        f.Game.Host.Step(2);

        // Single also fails on a second dialog, so one failed announcement may open only one.
        var dialog = Assert.Single(LiveDialogs(f));
        Assert.Equal(Localization.Translate("video_not_started") + "\n" + Localization.Translate("no-internet"), dialog.dialogText.Text);
        Assert.Equal("Ok", dialog.firstButton.Text);
        // The page has heard it already: the answer does not wait for the press.
        Assert.Equal(["rewardedVideoNotLoaded()"], f.PageCalls);

        dialog.OnClickFirst();
        // The dialog needs time to leave the scene after the press, and the page must not get a
        // second answer meanwhile.
        f.Game.Host.StepFor(1000);
        Assert.Empty(LiveDialogs(f));
        Assert.Equal(["rewardedVideoNotLoaded()"], f.PageCalls);
    }

    /// <summary>
    /// A dialog that is closing can still be found in the scene, so those destroyed or being
    /// destroyed are left out.
    /// </summary>
    private static ConnectionLost[] LiveDialogs(AdsFixture f) =>
        f.Game.Host.Scene.All().OfType<ConnectionLost>().Where(d => SceneObject.IsAlive(d) && !d.IsDestroying).ToArray();

    /// <summary>
    /// Three backend answers times two event orders give six rows. The order never changes the
    /// expected call, and the page cannot tell a refusal from an unreachable backend.
    /// </summary>
    public static TheoryData<FakeVideoBackend.Outcome, bool, string> Endings => new()
    {
        // backend's answer to the video end, reward before close, the page's call
        { FakeVideoBackend.Outcome.Accepted, true, "rewardedVideoEarned()" },
        { FakeVideoBackend.Outcome.Accepted, false, "rewardedVideoEarned()" },
        { FakeVideoBackend.Outcome.Refused, true, "rewardedVideoFailed()" },
        { FakeVideoBackend.Outcome.Refused, false, "rewardedVideoFailed()" },
        { FakeVideoBackend.Outcome.Unreachable, true, "rewardedVideoFailed()" },
        { FakeVideoBackend.Outcome.Unreachable, false, "rewardedVideoFailed()" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Reward_and_close_in_either_order_give_one_page_call_and_one_replacement(FakeVideoBackend.Outcome backend, bool rewardFirst, string expectedCall)
    {
        using var f = new AdsFixture();
        f.Backend.EndOutcome = backend;
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;
        f.Post(Request);

        // The fake keeps the ad's entry until both events have come, so a reward after the close
        // still reaches its callback.
        if (rewardFirst) ad.Reward();
        ad.Close();
        if (!rewardFirst) ad.Reward();
        f.Game.Host.Step(2);

        Assert.Equal([expectedCall], f.PageCalls);
        Assert.Equal(["video-1"], f.Backend.EndedTokens);
        Assert.Null(AdsFixture.Manager.token);
        // The first show used the ready ad, so this one request is the replacement, whatever the
        // backend answered.
        Assert.Equal(1, ad.Requests);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.True(f.Game.Music.IsPlaying);
        Assert.Same(f.Game.Music.Clip, Game.GameFixture.Clips.mainTheme);
        Assert.True(f.Capture.Contains("Closing ad: " + AdsFixture.DailyBonus + "\n Loading new Rewarded AD: " + AdsFixture.DailyBonus));
        // The error is expected for Refused and Unreachable, and its absence is checked for
        // Accepted.
        Assert.Equal(backend != FakeVideoBackend.Outcome.Accepted, f.Capture.Contains("Response failed", LogLevel.Error));
    }

    [Fact]
    public void A_page_that_asks_twice_gets_one_video()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);

        f.Post(Request);
        // The first request is still waiting for its load here, so the second must neither
        // announce another video nor ask for another ad.
        f.Post(Request);
        ad.AnswerLoad(success: true);
        f.Game.Host.Step();

        Assert.Equal(1, f.Backend.Starts);
        Assert.Equal(1, ad.Requests);
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void Without_a_game_screen_a_request_plays_nothing_and_touches_no_page()
    {
        using var f = new AdsFixture(openGame: false);
        var ad = f.Adapter.Rewarded(AdsFixture.DailyBonus);
        ad.Ready = 1;

        // With no game screen there is no page to post from, so the manager is called directly and
        // run to its end.
        f.Game.Host.Run(AdsFixture.Manager.PlayRewardedAd("daily_bonus"));

        Assert.Null(ScreenManager.gameScreen);
        Assert.Empty(f.Game.Views);
        Assert.Equal(0, ad.Shows);
        Assert.Equal(0, f.Backend.Starts);
    }

    /// <summary>
    /// The pattern is false for a missing task as well as for one that is running, failed or
    /// cancelled.
    /// </summary>
    private static bool RequestEnded() => App.Ads.AdsJSEvent.pendingRewarded is { IsCompletedSuccessfully: true };
}
