/*
 * Exercises the start-up's service block (Firebase, Facebook, AppsFlyer and ads) and the push
 * token step after it, with services that fail, stay silent or answer late. The splash counts the
 * services still starting in servicesInitializing, and the login begins only when that count is
 * zero. Log lines serve as the timeline: the line about the IAP currency marks the login, so a
 * service's line has to come before it. The SDK slots and service instances are static, so each
 * test builds a fixture first and changes the slots afterwards.
 */
using App.Ads;
using App.Dialogs;
using App.LoginFlows;
using App.Push;
using App.Screens;
using App.Startup;
using App.Tests.Ads;
using Modules;
using Modules.Ads;
using Modules.Attribution;
using Modules.Firebase;
using StandIn.Rest.Faults;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace App.Tests.Startup;

public sealed class ServiceStartupTests
{
    [Fact]
    public void Four_services_that_fail_at_once_during_their_start_are_each_counted_logged_and_the_login_follows()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        // Emptied after the fixture is built and before the start, so that each of these services
        // fails as soon as it is asked to initialise.
        FirebaseService.api = null;
        FacebookSDK.api = null;
        AppsFlyer.api = null;
        // Ads have no api slot here; a source that yields no adapter is what makes them fail.
        Modules.Ads.Ads.adapterSource = () => null;

        var splash = f.Start();
        f.UntilGame();

        string[] failures =
        [
            "Firebase init failed. Error: [Firebase] No Firebase SDK is connected (FirebaseService.api is not set)",
            "Facebook SDK init failed. Error: Failed to initialize Facebook SDK",
            "AppsFlyer init failed. Error: AppsFlyer initialization failed: no attribution SDK is connected",
            "Ads init failed. Error: " + Modules.Ads.Ads.noProviderError,
        ];
        foreach (var line in failures) Assert.True(f.Capture.Contains(line, LogLevel.Error), line);
        foreach (var service in new[] { "Firebase", "Facebook SDK", "AppsFlyer", "Ads" })
            Assert.DoesNotContain(service + " init successful", f.Messages);
        // A failure has to lower the count just as a success does, or the splash would wait on it.
        Assert.Equal(0, splash.servicesInitializing);
        // Analytics collection is switched on whatever Firebase answered.
        Assert.Equal([true], f.Analytics.CollectionSwitches);
        // The last entry is the ads failure, so this places it before the login.
        Assert.True(f.LineOf(failures[^1]) < f.LineOf("Got currency from IAP: "));
        // The services outlive the splash, so a handler left on one of them would still point at a
        // splash that is gone.
        Assert.Null(FirebaseService.instance.initDone);
        Assert.Null(FacebookSDK.instance.initDone);
        Assert.Null(AppsFlyer.instance.initDone);
        Assert.Null(AdsManager.instance.initDone);
    }

    [Fact]
    public void The_block_waits_for_the_last_report_and_goes_on_as_soon_as_it_arrives()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        // Firebase answers during its own start; Facebook keeps the block waiting.
        FirebaseService.api = null;
        // Facebook's answer is held back until ReleaseInit is called.
        f.Facebook.HoldInit = true;

        var splash = f.Start();
        f.Until(() => f.Capture.Contains("Ads init successful"), "the ads start");
        // Long enough to show that the block really waits, yet shorter than the patience after
        // which a silent service counts as failed; beyond that the count below would already be
        // zero.
        f.Host.StepFor(10_000);

        // Of four services, three have reported, the failed Firebase among them, which leaves
        // Facebook.
        Assert.Equal(1, splash.servicesInitializing);
        Assert.Same(splash, ScreenManager.currentScreen);
        // LineOf gives -1 for a line that was not logged, so the login has not begun; the push
        // start has not either.
        Assert.Equal(-1, f.LineOf("Got currency from IAP: "));
        Assert.False(PushNotifications.initializing);

        f.Facebook.ReleaseInit();
        // No frame is stepped in between: the count drops inside the report itself.
        Assert.Equal(0, splash.servicesInitializing);
        f.UntilGame();

        Assert.True(f.Capture.Contains("Facebook SDK init successful"));
        Assert.True(f.Capture.Contains("Firebase init failed. Error: [Firebase] No Firebase SDK is connected (FirebaseService.api is not set)", LogLevel.Error));
        Assert.True(f.LineOf("Facebook SDK init successful") < f.LineOf("Got currency from IAP: "));
    }

    /// <summary>
    /// One row for each way of staying silent: AppsFlyer with conversion data switched off, and
    /// Facebook with its answer held.
    /// </summary>
    public static TheoryData<string, string> SilentServices => new()
    {
        // the service that never reports, its failure line
        { "attribution without conversion data", "AppsFlyer init failed. Error: " + ServiceStartup.noReportError },
        { "Facebook", "Facebook SDK init failed. Error: " + ServiceStartup.noReportError },
    };

    [Theory]
    [MemberData(nameof(SilentServices))]
    public void A_service_that_never_reports_counts_as_failed_after_its_patience_and_the_start_goes_on(string silent, string failure)
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        if (silent == "Facebook") f.Facebook.HoldInit = true;
        else AppsFlyerSettings.instance = new AppsFlyerSettings { devKey = "dev-key-1", getConversionData = false };
        try
        {
            var splash = f.Start();
            f.Until(() => f.Capture.Contains("ToS consent is valid"), "the service block");
            // Taken once the consent line is logged, which is where the service block begins.
            var startedAt = f.Host.Clock.NowMs;

            f.UntilGame();

            Assert.True(f.Capture.Contains(failure, LogLevel.Error), failure);
            var failedAt = f.LineOf(failure);
            Assert.True(failedAt < f.LineOf("Got currency from IAP: "));
            // The clock is read after the game has opened, so this proves only the lower bound:
            // the start did not give up early.
            Assert.True(f.Host.Clock.NowMs - startedAt >= ServiceStartup.ReportPatienceMs);
            Assert.Equal(0, splash.servicesInitializing);
            Assert.Null(FacebookSDK.instance.initDone);
            // Checked for both rows, so the handler must be off the service that timed out as well
            // as off the one that reported.
            Assert.Null(AppsFlyer.instance.initDone);
            // The services that did report were counted as they came, not failed.
            Assert.Single(f.Messages, m => m.EndsWith(ServiceStartup.noReportError, StringComparison.Ordinal));
            Assert.True(f.Capture.Contains("Ads init successful"));

            // A report after the patience changes nothing.
            if (silent == "Facebook")
            {
                // The handler is already gone, so the late answer must neither log a success nor
                // take the count below zero.
                f.Facebook.ReleaseInit();
                f.Host.Step(5);
                Assert.DoesNotContain("Facebook SDK init successful", f.Messages);
                Assert.Equal(0, splash.servicesInitializing);
            }
        }
        finally
        {
            // The settings are static and would otherwise carry over into the next test, even when
            // an assertion fails.
            AppsFlyerSettings.Reset();
        }
    }

    [Fact]
    public void A_splash_that_goes_while_a_service_is_starting_takes_its_handler_off_the_service()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        f.Facebook.HoldInit = true;
        var splash = f.Start();
        f.Until(() => f.Capture.Contains("Ads init successful"), "the ads start");
        // Makes sure the handler was attached, since otherwise finding it null later would prove
        // nothing.
        Assert.NotNull(FacebookSDK.instance.initDone);

        // Takes the splash away while Facebook is still unanswered; the two frames that follow let
        // its destruction complete.
        ScreenManager.ReplaceScreen(ScreenType.Login);
        f.Host.Step(2);

        Assert.False(Engine.Scene.SceneObject.IsAlive(splash));
        Assert.Null(FacebookSDK.instance.initDone);
        // Answers after the splash is gone; a handler still attached would log the success line.
        f.Facebook.ReleaseInit();
        Assert.DoesNotContain("Facebook SDK init successful", f.Messages);
    }

    [Fact]
    public void Without_a_push_token_the_start_up_goes_on_after_its_patience_and_registers_the_token_when_it_comes()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        var splash = f.Start();
        f.Until(() => PushNotifications.initializing, "the push start");
        // Waiting is measured from the moment push begins to initialise, not from the start of the
        // splash.
        var waitingSince = f.Host.Clock.NowMs;

        // The token is handed over only further down, so the game can be reached only by giving up
        // on it.
        f.Until(() => ScreenManager.currentScreen is GameScreen, "the game screen");

        var warning = Assert.Single(f.Capture.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("No push token after 5 s", StringComparison.Ordinal));
        Assert.True(f.LineOf(warning.Message) < f.LineOf("Got currency from IAP: "));
        Assert.True(f.Host.Clock.NowMs - waitingSince >= PushStartup.TokenPatienceMs);
        // The game is open, but the token is still owed and no registration has been sent.
        Assert.True(PushStartup.tokenPending);
        Assert.Equal(0, f.Backend.Sent.Count(IsTokenRegistration));

        f.Messaging.GiveToken(StartupFixture.Token);
        // The token starts the registration in the background, so its task is awaited before the
        // requests are read.
        f.Until(() => PushStartup.lateRegistration!.IsCompleted, "the late registration");

        var registration = Assert.Single(f.Backend.Sent, IsTokenRegistration);
        Assert.Equal(App.AccountStore.Accounts.activeAccount!.id_user, registration.Json.GetProperty("id_user").GetString());
        // The late registration has to use the account and access token of the login that went
        // ahead without it.
        Assert.Equal("Bearer " + GameScreen.accessToken, registration.Headers["Authorization"]);
        Assert.False(PushStartup.tokenPending);
        Assert.NotNull(splash);
    }

    [Fact]
    public void A_new_account_made_while_the_push_token_is_late_registers_no_token_before_it_comes()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        f.Start();

        f.Until(() => ScreenManager.currentScreen is GameScreen, "the game screen");
        // The login has a push step of its own, which may still run when the game appears;
        // checking earlier could miss a request it sends.
        f.Until(() => LoginServices.pendingPushUpdate is null or { IsCompleted: true }, "the login's push step");

        Assert.True(PushStartup.tokenPending);
        // Matches the address alone, so a registration sent with no token or a wrong one would be
        // caught too.
        Assert.DoesNotContain(f.Backend.Sent, r => r.Uri.AbsolutePath.EndsWith("api/setRegistrationId", StringComparison.Ordinal));
        Assert.DoesNotContain("Trying to send token without having token", f.Messages);

        f.Messaging.GiveToken(StartupFixture.Token);
        f.Until(() => PushStartup.lateRegistration!.IsCompleted, "the late registration");

        // One request to the address in all, and the next line shows that it is the one carrying
        // the token.
        Assert.Single(f.Backend.Sent, r => r.Uri.AbsolutePath.EndsWith("api/setRegistrationId", StringComparison.Ordinal));
        Assert.Single(f.Backend.Sent, IsTokenRegistration);
    }

    [Fact]
    public void A_failed_ads_configuration_request_is_retried_through_the_connection_lost_dialog_before_the_ads_start()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        // Uses up one whole call, so the dialog appears once and its retry gets the real
        // configuration.
        f.Backend.Faults.Set("api/videoAds/getConfig", FaultMode.Status500, times: StartupFixture.AttemptsPerCall);

        f.Start();
        f.Login.Answer<ConnectionLost>();
        f.UntilGame();

        // The attempts of one call are reported as a single error, not one line per attempt.
        Assert.Equal(1, f.Capture.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Connection error: ", StringComparison.Ordinal)));
        Assert.Equal(["daily_bonus", "extra_training", "match_end"], AdsSettings.instance!.adUnits.Select(u => u.adPlacementName));
        Assert.True(f.LineOf("Connection error: ") < f.LineOf("Ads init successful"));
        // Gives a second dialog time to appear before checking that there is none.
        f.Host.Step(60);
        Assert.Empty(f.Live<ConnectionLost>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ads_start_with_the_backend_configuration_and_the_page_can_ask_for_them(bool networkConnected)
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        FakeAdAdapter? adapter = null;
        // The adapter is created on first use and then shared, so the request counts read below
        // belong to the one the ads really used.
        Modules.Ads.Ads.adapterSource = networkConnected ? () => adapter ??= new FakeAdAdapter() : () => null;

        f.Start();
        f.UntilGame();

        // The page's ad events are registered in both cases, even when no ad network is connected.
        Assert.True(App.Bridge.JSRouter.instance.jsEvents.ContainsKey(AdsJSEvent.playRewardedEvent));
        Assert.True(App.Bridge.JSRouter.instance.jsEvents.ContainsKey(AdsJSEvent.playInterstitialEvent));
        Assert.Equal(["daily_bonus", "extra_training", "match_end"], AdsSettings.instance!.adUnits.Select(u => u.adPlacementName));
        Assert.Same(AdsManager.instance, App.LoginFlows.LoginServices.adsConsent);
        if (networkConnected)
        {
            Assert.True(f.Capture.Contains("Ads init successful"));
            // The backend's document asks for one ad of each of its three units.
            Assert.Equal(3, adapter!.RewardedRequests + adapter.InterstitialRequests);
        }
        else
        {
            Assert.True(f.Capture.Contains("Ads init failed. Error: " + Modules.Ads.Ads.noProviderError, LogLevel.Error));
        }
    }

    /// <summary>
    /// A registration counts only if it carries the fixture's token; a body without the fcm_token
    /// field gives false instead of throwing.
    /// </summary>
    private static bool IsTokenRegistration(App.Tests.Backend.StandInBackend.SentRequest r) =>
        r.Uri.AbsolutePath.EndsWith("api/setRegistrationId", StringComparison.Ordinal)
        && r.Json.TryGetProperty("fcm_token", out var token) && token.GetString() == StartupFixture.Token;
}
