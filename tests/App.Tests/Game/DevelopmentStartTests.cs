/*
 * Checks the development start, which shows the splash, waits splashMs and then opens the game
 * with a configured token. The tests advance the headless host by hand with StepFor, so each one
 * decides on which side of the splash time it looks. Logout events sent through JSRouter bring the
 * splash back, and a saved account then leads to the accounts screen in place of the game. The
 * push test replaces static messaging services and resets them when done.
 */
using App.Screens;
using App.Startup;

namespace App.Tests.Game;

public class DevelopmentStartTests
{
    [Fact]
    public void After_the_splash_time_the_game_opens_signed_in_with_the_development_token()
    {
        using var game = new GameFixture();
        var settings = WithoutBackend();
        Assert.False(string.IsNullOrEmpty(settings.accessToken));

        DevelopmentStart.Begin(game.Host, settings);
        // Looks 100 ms before the splash time ends, then 100 ms after it, so the switch has to
        // happen in that gap.
        game.Host.StepFor(settings.splashMs - 100);
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.Empty(game.Views);

        game.Host.StepFor(200);

        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        // Single also shows that the sign-in page was loaded just once.
        Assert.Equal(GameFixture.Urls.setAccessTokenURL + settings.accessToken, game.View.LoadedUrls.Single());
        foreach (var name in new[] { "setMusic", "login", "connectAccount", "logout", "disconnect", "analyticsEvent", "showATT", "inAppReview" })
            Assert.True(App.Bridge.JSRouter.instance.jsEvents.ContainsKey(name), name);
        // The consent-gated sign-ins need a consent record; the development start gives the least one.
        var consent = Assert.IsType<Modules.Consent>(Modules.Consent.consent);
        Assert.False(consent.useForMarketingPurposes);
        Assert.False(consent.trackAcrossApps);
    }

    [Fact]
    public void The_page_logout_brings_the_splash_back_and_then_the_saved_accounts_or_the_development_account()
    {
        using var game = new GameFixture();
        var settings = WithoutBackend();
        DevelopmentStart.Begin(game.Host, settings);
        game.Host.StepFor(settings.splashMs + 100);
        var first = Assert.IsType<GameScreen>(ScreenManager.currentScreen);

        // Without saved accounts the development account plays again, in a fresh game screen.
        App.Bridge.JSRouter.instance.CallMatchingJSEvents("{\"event\":\"logout\"}");
        // One frame is enough for the splash to return; its full time then runs again.
        game.Host.Step();
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        game.Host.StepFor(settings.splashMs + 100);
        var second = Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        Assert.NotSame(first, second);
        // View is the newest web view, so this checks the load of the second screen alone.
        Assert.Equal(GameFixture.Urls.setAccessTokenURL + settings.accessToken, game.View.LoadedUrls.Single());
        // The events are registered once, not again at every return of the splash.
        Assert.Single(App.Bridge.JSRouter.instance.jsEvents["logout"]);

        // From here on a saved account exists, so the same logout ends on another screen.
        App.AccountStore.Accounts.AddOrUpdate(new App.Backend.LoginResponse { id_user = "7", name = "Mara", uuid = "u-7" }, true, true);
        App.Bridge.JSRouter.instance.CallMatchingJSEvents("{\"event\":\"logout\"}");
        game.Host.StepFor(settings.splashMs + 200);
        Assert.IsType<App.LoginScreens.AccountsScreen>(ScreenManager.currentScreen);
        Assert.Null(ScreenManager.gameScreen);
    }

    [Fact]
    public void Push_notifications_start_beside_the_game_which_does_not_wait_for_the_first_token()
    {
        using var game = new GameFixture();
        var messaging = new App.Tests.Push.ManualMessagingApi();
        // The fakes must be in place before Begin, since the push start runs on them.
        Modules.Firebase.Messaging.FirebaseMessaging.api = messaging;
        App.Push.PushNotifications.ResetForTests();
        Modules.Firebase.Messaging.PushNotificationsService.ResetForTests(
            new Modules.Firebase.Messaging.PushNotificationsService(() => new App.Tests.Push.StartedFirebase()));
        try
        {
            var settings = WithoutBackend();
            var start = DevelopmentStart.Begin(game.Host, settings);
            game.Host.StepFor(settings.splashMs + 100);

            Assert.IsType<GameScreen>(ScreenManager.currentScreen);
            Assert.True(App.Push.PushNotifications.initializing);
            Assert.True(messaging.TokenRegistrationOnInitEnabled);
            // The game is already open while push still waits for the token that GiveToken
            // delivers below.
            Assert.False(start.pendingPush!.IsCompleted);

            messaging.GiveToken("sbx:development-start-token-000000");
            // The limit of 10 keeps a push start that never completes from stalling the test.
            game.Host.StepUntil(() => start.pendingPush.IsCompleted, 10);

            Assert.True(start.pendingPush.IsCompletedSuccessfully);
            Assert.True(App.Push.PushNotifications.gotToken);
            Assert.IsType<App.Push.NotificationDisplay>(App.Push.PushNotifications.presenter);
        }
        finally
        {
            // These statics outlive the test, and GameFixture.Dispose does not touch them.
            Modules.Firebase.Messaging.FirebaseMessaging.api = null;
            App.Push.PushNotifications.ResetForTests();
            Modules.Firebase.Messaging.PushNotificationsService.ResetForTests();
        }
    }

    [Fact]
    public void Without_a_token_the_shell_stays_on_the_splash()
    {
        using var game = new GameFixture();

        DevelopmentStart.Begin(game.Host, new DevelopmentSettings { accessToken = "" });
        game.Host.StepFor(5000);

        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
    }

    /// <summary>The shipped settings without the backend account step (no backend runs here).</summary>
    private static DevelopmentSettings WithoutBackend()
    {
        // Needs the shipped settings to be loaded. Copying only the token and the splash time
        // leaves backendAccount at its default; the assert fails if the shipped settings stop
        // using the account step, when this helper would no longer be needed.
        var shipped = DevelopmentSettings.instance!;
        Assert.True(shipped.backendAccount);
        return new DevelopmentSettings { accessToken = shipped.accessToken, splashMs = shipped.splashMs };
    }
}
