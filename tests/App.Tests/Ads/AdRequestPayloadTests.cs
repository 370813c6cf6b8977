/*
 * Posts malformed or early ad requests from the game page and checks that no ad plays and the
 * screen stays as it was. AdsFixture supplies the in-memory page, ad network and video backend,
 * and its Post method also steps the host once so that the request is handled before the checks.
 */
using App.Ads;
using WebView;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace App.Tests.Ads;

/// <summary>Ad requests whose payload the page got wrong: each is refused with a clear log line.</summary>
public sealed class AdRequestPayloadTests
{
    /// <summary>
    /// Covers a number, object, array and boolean where a placement name belongs, and a wrongly
    /// typed "_event" for the interstitial. The second value is the event name expected in the log
    /// line.
    /// </summary>
    public static TheoryData<string, string> Garbage => new()
    {
        { """{"event":"playRewarded","placement":5}""", AdsJSEvent.playRewardedEvent },
        { """{"event":"playRewarded","placement":{"name":"daily_bonus"}}""", AdsJSEvent.playRewardedEvent },
        { """{"event":"playRewarded","placement":["daily_bonus"]}""", AdsJSEvent.playRewardedEvent },
        { """{"event":"playRewarded","placement":true}""", AdsJSEvent.playRewardedEvent },
        { """{"event":"playInterstitial","placement":5}""", AdsJSEvent.playInterstitialEvent },
        { """{"event":"playInterstitial","_event":7}""", AdsJSEvent.playInterstitialEvent },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_payload_of_the_wrong_shape_is_refused_and_plays_nothing(string message, string eventName)
    {
        using var f = new AdsFixture();
        // Both ads are ready, so zero shows can only come from the refusal and not from a missing
        // video.
        f.Adapter.Rewarded(AdsFixture.DailyBonus).Ready = 1;
        f.Adapter.Interstitial(AdsFixture.MatchEnd).Ready = 1;

        f.Post(message);

        Assert.Equal(0, f.Backend.Starts);
        Assert.Equal(0, f.Adapter.Rewarded(AdsFixture.DailyBonus).Shows + f.Adapter.Interstitial(AdsFixture.MatchEnd).Shows);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.Empty(f.PageCalls);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Ignoring the page's " + eventName + " request: ", StringComparison.Ordinal));
        // The refusal must come from the request's own handling; this message would mean that an
        // exception had reached the router.
        Assert.DoesNotContain(f.Capture.Messages, m => m.StartsWith("JS message routing failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_before_the_ads_started_tells_the_page_no_video_is_there()
    {
        using var f = new AdsFixture(start: false);

        f.Post("""{"event":"playRewarded","placement":"daily_bonus"}""");
        f.Post("""{"event":"playInterstitial","placement":"match_end"}""");

        // Two requests but one page call: only the rewarded one is answered.
        Assert.Equal(["rewardedVideoNotLoaded()"], f.PageCalls);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.Equal(0, f.View.GoBackCount);
        // The early request still leaves a task, and it has to end normally instead of faulted.
        Assert.True(AdsJSEvent.pendingRewarded!.IsCompletedSuccessfully);
    }
}
