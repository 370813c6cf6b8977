/*
 * Follows an interstitial from the page's message to its close and checks the web view, the music
 * and the ad's counters along the way. Post delivers the message, the fake ad is shown or
 * requested, and the test closes it by hand. Effects of the close are checked after a host step.
 */
using App.Screens;
using WebView;

namespace App.Tests.Ads;

/// <summary>The page's "playInterstitial": shown only when ready, the page stepped back and hidden,
/// and a new one requested at the close.</summary>
public sealed class InterstitialAdTests
{
    private const string Request = """{"event":"playInterstitial","placement":"match_end"}""";

    [Fact]
    public void A_ready_interstitial_steps_the_page_back_and_hides_it_until_the_close_asks_for_a_new_one()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Interstitial(AdsFixture.MatchEnd);
        // Setting Ready directly bypasses Load, so Requests stays 0 and the 1 checked after the
        // close can only be the replacement.
        ad.Ready = 1;

        f.Post(Request);

        Assert.Equal(1, ad.Shows);
        Assert.Equal(1, f.View.GoBackCount);
        Assert.Equal(WebViewVisibility.Gone, f.View.Visibility);
        Assert.True(f.Game.Music.IsPaused);

        ad.Close();
        f.Game.Host.Step();

        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.Equal(1, ad.Requests);
        Assert.True(f.Game.Music.IsPlaying);
        Assert.True(f.Capture.Contains("Closing inter ad: " + AdsFixture.MatchEnd + "\n Creating new interstitial AD: " + AdsFixture.MatchEnd));
        ad.AnswerLoad(success: true);
        Assert.True(f.Capture.Contains("Interstitial ad loaded. ID: " + AdsFixture.MatchEnd));
        // Unlike a rewarded video, an interstitial reports nothing back to the page, neither at
        // its close nor when the replacement has loaded.
        Assert.Empty(f.PageCalls);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_requested_and_the_page_is_left_alone()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Interstitial(AdsFixture.MatchEnd);

        f.Post(Request);

        // The request is left unanswered: this message only orders an ad for a later one, and no
        // ad appears in its place.
        Assert.Equal(1, ad.Requests);
        Assert.Equal(0, ad.Shows);
        Assert.Equal(0, f.View.GoBackCount);
        Assert.Equal(WebViewVisibility.Visible, f.View.Visibility);
        Assert.True(f.Capture.Contains("Interstitial ad not loaded."));
    }

    [Fact]
    public void A_close_while_another_screen_shows_changes_nothing()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Interstitial(AdsFixture.MatchEnd);
        ad.Ready = 1;
        f.Post(Request);

        ScreenManager.ReplaceScreen(ScreenType.Login);
        f.Game.Host.Step();
        // Taken after the switch to the login screen and before the close, so the comparison
        // isolates what the close itself does to the view.
        var visibility = f.View.Visibility;
        ad.Close();
        f.Game.Host.Step();

        Assert.Equal(visibility, f.View.Visibility);
        // Leaving the game screen also cancels the replacement, which in the ordinary close brings
        // this count to 1.
        Assert.Equal(0, ad.Requests);
    }

    [Fact]
    public void The_page_the_interstitial_steps_back_to_does_not_start_the_music_under_the_ad()
    {
        using var f = new AdsFixture();
        var ad = f.Adapter.Interstitial(AdsFixture.MatchEnd);
        ad.Ready = 1;

        f.Post(Request);
        // The browser reports the page it went back to while the ad is on screen.
        f.View.RaisePageLoaded(f.View.CurrentUrl);
        f.Game.Host.Step();

        // The page load caused by stepping back must not trigger another step back, so the count
        // stays at 1.
        Assert.Equal(1, f.View.GoBackCount);
        Assert.True(f.Game.Music.IsPaused);
        ad.Close();
        f.Game.Host.Step();
        // The music is only held back while the ad is up; the close still brings it back after the
        // extra page load.
        Assert.True(f.Game.Music.IsPlaying);
    }
}
