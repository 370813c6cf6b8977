/*
 * Runs a start-up to the game, fires the page's logout or disconnect through JSRouter, and follows
 * the second splash back to the game. Requests and log lines are counted over both starts, so a
 * count of one shows a step the second start skipped and a count of two one it repeated. After a
 * logout the active account is kept and only checked with the backend; after a disconnect it is
 * dropped and another is created.
 */
using App.AccountStore;
using App.Bridge;
using App.Dialogs;
using App.Screens;
using StandIn.Rest.Faults;

namespace App.Tests.Startup;

/// <summary>The splash after the page's logout or disconnect: only the login again.</summary>
public sealed class ReentryTests
{
    [Fact]
    public void After_a_logout_the_splash_restores_the_account_under_the_loading_bar_and_skips_the_first_start()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        var first = f.Start();
        var firstGame = f.UntilGame();
        var account = Accounts.activeAccount!;
        // The check of the account fails once, so the bar has time to show.
        f.Backend.Faults.Set("api/existUserWhitUID", FaultMode.Status500, times: StartupFixture.AttemptsPerCall);

        // The event is raised as the page would send it, and one frame is enough for the new
        // splash to be the current screen.
        JSRouter.instance.CallMatchingJSEvents("""{"event":"logout"}""");
        f.Host.Step();
        var splash = Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.NotSame(first, splash);
        Assert.True(splash.videoEnded);
        Assert.False(splash.videoPlayer.IsPlaying);

        f.Until(() => f.Live<ConnectionLost>().Length == 1, "the connection-lost dialog");
        // The bar appears only after its delay, so the clock runs one second past it while the
        // unanswered dialog holds the login back.
        f.Host.StepFor(LoadingBar.DELAY + 1000);
        var bar = Assert.Single(f.Live<LoadingBar>());
        Assert.True(bar.canvasGroup.Opacity > 0.5f);
        Assert.Equal(App.Startup.StartupSequence.loadingText, bar.barText.Text);

        f.Login.Answer<ConnectionLost>();
        var game = f.UntilGame();
        f.Host.Step(60);

        Assert.NotSame(firstGame, game);
        Assert.Same(account, Accounts.activeAccount);
        Assert.Empty(f.Live<LoadingBar>());
        // The counters span both starts: api/init and api/createUser belong to the first one only.
        Assert.Equal(1, f.SentTo("api/init"));
        Assert.Equal(1, f.SentTo("api/createUser"));
        // The faulted call uses up its attempts, then the retry from the dialog adds the one
        // request that succeeds.
        Assert.Equal(StartupFixture.AttemptsPerCall + 1, f.SentTo("api/existUserWhitUID"));
        Assert.Single(f.Messages, m => m.StartsWith("Install UUID is ", StringComparison.Ordinal));
        Assert.Single(f.Messages, m => m == "ToS consent is valid");
        Assert.Single(f.Messages, m => m == "Firebase init successful");
        // The currency step belongs to the login, so it runs once per start, unlike the three
        // lines above it.
        Assert.Equal(2, f.Messages.Count(m => m.StartsWith("Got currency from IAP: ", StringComparison.Ordinal)));
        // The events stay registered once.
        Assert.Single(JSRouter.instance.jsEvents["logout"]);
    }

    [Fact]
    public void A_logout_shows_the_splash_signing_in_for_a_moment_even_when_the_backend_answers_at_once()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        f.Start();
        var firstGame = f.UntilGame();
        f.Host.Step(30);

        JSRouter.instance.CallMatchingJSEvents("""{"event":"logout"}""");
        // Read before the step, so the splash's first frame counts towards the time it was shown.
        var loggedOutAt = f.Host.FrameCount;
        f.Host.Step();
        var splash = Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.Equal(Modules.Localization.Localization.Translate(SplashScreen.signingInKey), splash.statusText);
        // Rules out a missing translation, where the key itself would come back and the comparison
        // above would still hold.
        Assert.NotEqual(SplashScreen.signingInKey, splash.statusText);

        var game = f.UntilGame();

        // The account check may be answered within a frame or two; the splash stays all the same.
        var shownMs = (f.Host.FrameCount - loggedOutAt) * f.Host.FrameStepMs;
        Assert.True(shownMs >= SplashScreen.SigningInMinimumMs, $"The splash showed for {shownMs:0} ms.");
        Assert.NotSame(firstGame, game);
        Assert.Equal(1, f.SentTo("api/existUserWhitUID"));
    }

    [Fact]
    public void After_a_disconnect_without_an_account_the_splash_goes_straight_to_a_new_anonymous_account()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        f.Start();
        f.UntilGame();
        var forgotten = Accounts.activeAccount!;

        JSRouter.instance.CallMatchingJSEvents("""{"event":"disconnect"}""");
        // A disconnect opens a dialog first, and the splash comes only once it is answered; a
        // logout goes there directly.
        f.Login.Answer<Dialog>();
        f.Until(() => ScreenManager.currentScreen is SplashScreen, "the splash");
        f.UntilGame();

        var account = Assert.Single(Accounts.list);
        Assert.NotEqual(forgotten.id_user, account.id_user);
        Assert.Same(account, Accounts.activeAccount);
        Assert.Equal(2, f.SentTo("api/createUser"));
        // With no account left there is nothing to check, so the login goes straight to
        // api/createUser, its second call after the first start's.
        Assert.Equal(0, f.SentTo("api/existUserWhitUID"));
        Assert.Equal(1, f.SentTo("api/init"));
        Assert.Equal(2, f.Messages.Count(m => m == "Anonymous Login started"));
    }
}
