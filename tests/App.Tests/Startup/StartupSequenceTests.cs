using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.Screens;
using App.Settings;
using App.Startup;
using App.Tests.LoginFlows;
using Modules;
using Modules.Localization;
using StandIn.Rest.Faults;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace App.Tests.Startup;

public sealed class StartupSequenceTests
{
    /// <summary>
    /// The full path on a fresh install: consent view, accept, services, anonymous account, game.
    /// It checks in turn the consent, the account, the requests, the stored data, the log order and
    /// the bridge routes.
    /// </summary>
    [Fact]
    public void A_first_start_asks_for_consent_then_starts_the_services_and_plays_as_a_new_anonymous_account()
    {
        using var f = new StartupFixture();
        var splash = f.StartToConsent();

        Assert.True(f.Host.RecordingServices!.KeepScreenAwake);
        Assert.True(splash.videoEnded);
        Assert.False(splash.videoPlayer.ActiveSelf);
        // No account may be created on the backend before the user has accepted.
        Assert.Equal(0, f.SentTo("api/createUser"));
        // The consent texts carry their links to the terms, the privacy policy and the rules.
        var urls = URLSettings.instance!;
        // The placeholders in the translated text must have been replaced by link tags; a leftover
        // "{link" in any of the three texts fails below.
        Assert.Contains("<link=" + urls.termsOfServiceURL + "><style=\"Link\">", splash.consentText.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("{link", splash.consentText.Text + splash.additionalDataText.Text + splash.personalizationRecommendationText.Text, StringComparison.Ordinal);
        Assert.Equal(LanguageSetup.LinkedText("mt-gdpr-2", urls), splash.additionalDataText.Text);

        f.Host.Click(splash.consentSubscreen.acceptButton.Bounds.MidX, splash.consentSubscreen.acceptButton.Bounds.MidY);
        var game = f.UntilGame();

        var consent = Assert.IsType<Consent>(Consent.consent);
        // Accepting without opening the data settings leaves personalisation on.
        Assert.True(consent.useForMarketingPurposes);
        Assert.False(consent.doNotSellData);
        Assert.False(consent.trackAcrossApps);
        // The consent is stamped with the time of acceptance on the fixture's clock, TermsTime +
        // 3600, and not with the time of the terms. That makes it later than the terms, so it
        // counts as valid.
        Assert.Equal(f.Clock.GetUtcNow().ToUnixTimeSeconds(), consent.tosReleaseTime);
        Assert.Equal(consent.tosReleaseTime, PersistentStorage.Load<Consent>(Consent.consentFileName)!.tosReleaseTime);

        var account = Assert.Single(Accounts.list);
        Assert.Same(account, Accounts.activeAccount);
        // A newly created account adds "/registration=true" to the page address; a restored one
        // loads it without that ending.
        Assert.Equal(Game.GameFixture.Urls.setAccessTokenURL + GameScreen.accessToken + "/registration=true", f.Login.Game.View.LoadedUrls.Single());
        Assert.Same(game, ScreenManager.gameScreen);
        Assert.Equal(1, f.SentTo("api/init"));
        Assert.Equal(1, f.SentTo("api/createUser"));
        Assert.Equal(1, f.SentTo("api/videoAds/getConfig"));
        Assert.True(splash.nextSceneInitialized);
        // The counter of services still starting must be back at zero once the game shows.
        Assert.Equal(0, splash.servicesInitializing);

        var record = Assert.IsType<GameInit>(SessionData.instance.gameInit);
        Assert.Same(record, splash.gameInit);
        Assert.True(SessionData.instance.sessionInitiated);
        // The ATT placement and version sent by the backend are copied into the local data, which
        // is also saved to disk.
        Assert.Equal((record.att_place, record.att_version), (AppLocalData.instance!.att_place, AppLocalData.instance.att_version));
        Assert.NotNull(PersistentStorage.Load<AppLocalData>(AppLocalData.FILE_NAME));

        // Line beginnings in the order start-up must log them. The two consent messages come
        // before the valid one because the view is shown and accepted in between.
        string[] inOrder =
        [
            "Install UUID is ",
            "[Localization] - Using System lang: en_US",
            "Device version: 1.0.0, server version: 1.0.0",
            "AppLocalData: {",
            "SessionData: {",
            "Consent not yet given",
            "TOS consent not found or expired",
            "ToS consent is valid",
            "Got currency from IAP: ",
            "Anonymous Login started",
        ];
        // LineOf gives the first line with that beginning, or -1. Missing lines are ruled out
        // first, as a -1 at the front would still pass the order check; then the positions must
        // equal their sorted copy.
        var positions = inOrder.Select(f.LineOf).ToArray();
        Assert.All(positions.Zip(inOrder), p => Assert.True(p.First >= 0, "missing: " + p.Second));
        Assert.Equal(positions.Order(), positions);
        Assert.Contains("Install UUID is " + UUID.uuid, f.Messages);
        Assert.Contains("\"datetime_vop\":" + LoginFixture.TermsTime, f.Messages[f.LineOf("SessionData: ")], StringComparison.Ordinal);
        // The services may finish in any order among themselves, but not before the consent is
        // valid nor after the purchase step has its currency.
        foreach (var line in new[] { "Firebase init successful", "Facebook SDK init successful", "AppsFlyer init successful", "Ads init successful" })
            Assert.InRange(f.LineOf(line), f.LineOf("ToS consent is valid"), f.LineOf("Got currency from IAP: "));
        Assert.Contains("AppsFlyer ID: " + Modules.Attribution.AppsFlyer.instance.appsFlyerId, f.Messages);
        Assert.Equal([true], f.Analytics.CollectionSwitches);

        // Every row of the page-event table reaches the bridge through this start-up, and
        // nothing else does.
        var routes = App.Bridge.JSRouter.instance.jsEvents;
        // The purchase event is registered later than the others and may still be missing when the
        // game shows, so the table is compared after this wait.
        f.Until(() => routes.ContainsKey(App.Purchases.IapJSEvent.buyProductEvent), "the purchase event after the purchase start");
        foreach (var row in App.Bridge.PageEvents.all)
            Assert.True(routes.TryGetValue(row.name, out var handlers) && handlers.Single() == row.handler, row.name);
        // Comparing both name lists in sorted order also catches a route that has no row in the
        // table.
        Assert.Equal(App.Bridge.PageEvents.all.Select(row => row.name).Order(), routes.Keys.Order());
        // UntilGame hands over the token, but its registration can reach the backend after the
        // game is shown.
        f.Until(() => f.SentTo("api/setRegistrationId") == 1, "the push token registration");
        Assert.Equal(StartupFixture.Token, f.Backend.Sent.Last(r => r.Uri.AbsolutePath.EndsWith("api/setRegistrationId", StringComparison.Ordinal)).Json.GetProperty("fcm_token").GetString());
    }

    /// <summary>
    /// The boundary is inclusive: a consent stamped exactly at TermsTime holds, while one stamped a
    /// second earlier is asked for again.
    /// </summary>
    public static TheoryData<long, bool> ConsentTimes => new()
    {
        // consent's terms time relative to the backend's current terms, consent view shown
        { 0, false },
        { 1, false },
        { -1, true },
    };

    /// <summary>
    /// A consent that is too old is logged as expired, but never as not yet given, since one does
    /// exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConsentTimes))]
    public void A_consent_for_the_current_terms_or_later_skips_the_consent_view(long offset, bool asked)
    {
        using var f = new StartupFixture();
        Consent.GiveConsent(false, false, LoginFixture.TermsTime + offset, false);

        var splash = f.Start();
        // Either outcome ends the wait. The splash may already be gone when the consent view is
        // skipped, so its end counts as well.
        f.Until(() => splash.consentSubscreen.ActiveSelf || ScreenManager.currentScreen is GameScreen || !Engine.Scene.SceneObject.IsAlive(splash), "the consent view or the game");

        Assert.Equal(asked, splash.consentSubscreen.ActiveSelf);
        Assert.Equal(asked, f.Messages.Contains("TOS consent not found or expired"));
        Assert.DoesNotContain("Consent not yet given", f.Messages);
        if (!asked)
        {
            // Carries the start-up to its end, handing over the push token if it is asked for; the
            // given consent must come through unchanged.
            f.UntilGame();
            Assert.Equal(LoginFixture.TermsTime + offset, Consent.consent!.tosReleaseTime);
            Assert.False(Consent.consent.useForMarketingPurposes);
        }
    }

    /// <summary>
    /// A restored account is confirmed with one lookup request instead of being created again, and
    /// its language wins over the system's.
    /// </summary>
    [Fact]
    public void A_saved_active_account_is_confirmed_by_the_backend_and_plays_in_its_language()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        // The account is really created on the backend, so the lookup during start-up finds it.
        // This request is the one createUser counted below.
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "de", null, null))!;
        var account = Accounts.AddOrUpdate(created, music: true, notification: false);
        account.active = true;
        // The system language differs from the account's "de", so German can only have come from
        // the account.
        f.SystemLanguage.Answer = "fr_FR";

        f.Start();
        var game = f.UntilGame();

        Assert.Equal(1, f.SentTo("api/existUserWhitUID"));
        // Only the one this test made.
        Assert.Equal(1, f.SentTo("api/createUser"));
        Assert.Same(account, Assert.Single(Accounts.list));
        Assert.Equal("de", Localization.currentLanguage!.code);
        Assert.Contains("[Localization] - Using account lang: de", f.Messages);
        Assert.Contains("Active account found - " + account.name + " [ID " + account.id_user + ", UUID: " + account.uuid + "]", f.Messages);
        Assert.False(string.IsNullOrEmpty(GameScreen.accessToken));
        Assert.Equal(Game.GameFixture.Urls.setAccessTokenURL + GameScreen.accessToken, f.Login.Game.View.LoadedUrls.Single());
        Assert.Same(game, ScreenManager.gameScreen);
        Assert.False(GameScreen.creatingAccount);
        var answerLine = Assert.Single(f.Messages, m => m.StartsWith("LoginResponse: ", StringComparison.Ordinal));
        // The logged login answer must not contain the access token, although the request for the
        // page carries it.
        Assert.DoesNotContain(GameScreen.accessToken, answerLine, StringComparison.Ordinal);
        f.Login.AssertNoSecretInLog(GameScreen.accessToken);
        // The token is registered as the restored account: the client carries its bearer token.
        f.Until(() => f.SentTo("api/setRegistrationId") == 1, "the push token registration");
        var registration = f.Backend.Sent.Last(r => r.Uri.AbsolutePath.EndsWith("api/setRegistrationId", StringComparison.Ordinal));
        // The registration must be sent as this user: the bearer token in the header and the user
        // id in the body have to match.
        Assert.Equal("Bearer " + GameScreen.accessToken, registration.Headers["Authorization"]);
        Assert.Equal(account.id_user, registration.Json.GetProperty("id_user").GetString());
    }

    /// <summary>
    /// The lookup fails, the local account is dropped, and start-up goes on with an anonymous login
    /// instead of stopping.
    /// </summary>
    [Fact]
    public void An_account_the_backend_no_longer_knows_is_removed_and_replaced_by_a_new_anonymous_one()
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", null, null))!;
        var stranger = Accounts.AddOrUpdate(created, music: true, notification: true);
        // The backend knows this user under the uuid it was created with. A fresh one makes the
        // saved account unknown to it.
        stranger.uuid = Guid.NewGuid().ToString();
        stranger.active = true;

        f.Start();
        f.UntilGame();

        var replacement = Assert.Single(Accounts.list);
        Assert.NotEqual(created.id_user, replacement.id_user);
        Assert.Same(replacement, Accounts.activeAccount);
        Assert.Contains(f.Messages, m => m.StartsWith("Removing invalid account [error ", StringComparison.Ordinal));
        // The removal must come first, or the old account would still be in the list when the new
        // one is added.
        Assert.True(f.LineOf("Removing invalid account") < f.LineOf("Anonymous Login started"));
        // One request comes from the preparation above, the other from the anonymous login.
        Assert.Equal(2, f.SentTo("api/createUser"));
    }

    [Fact]
    public void A_start_up_record_that_fails_twice_is_retried_through_one_connection_lost_dialog()
    {
        using var f = new StartupFixture();
        // Enough failures for two complete calls: the first one and the retry after the first
        // answer. The second retry succeeds.
        f.Backend.Faults.Set("api/init", FaultMode.Status500, times: 2 * StartupFixture.AttemptsPerCall);

        var splash = f.Start();
        var first = f.Login.Answer<ConnectionLost>();
        var second = f.Login.Answer<ConnectionLost>();
        f.Until(() => splash.consentSubscreen.ActiveSelf, "the consent view");

        // The second failure must reuse the dialog that is already there and not stack another on
        // top.
        Assert.Same(first, second);
        f.Host.Step(60);
        Assert.Empty(f.Live<ConnectionLost>());
        // One error line for each failed call, not for each attempt.
        Assert.Equal(2, f.Capture.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Connection error: ", StringComparison.Ordinal)));
        Assert.Equal(2 * StartupFixture.AttemptsPerCall + 1, f.SentTo("api/init"));
        Assert.NotNull(splash.gameInit);
    }

    public static TheoryData<string, bool> AppVersions => new()
    {
        // this app's version against the backend's minimum "1.0.0", update required
        { "1.0.0", false },
        { "1.0.1", false },
        { "1.0.0.0", false },
        { "1.0", true },
        { "0.9.9", true },
    };

    /// <summary>
    /// Either view ends the wait, and after some more time exactly one of the two must be showing.
    /// </summary>
    [Theory]
    [MemberData(nameof(AppVersions))]
    public void An_app_older_than_the_backend_minimum_stops_at_the_update_view(string appVersion, bool updateRequired)
    {
        using var f = new StartupFixture(appVersion);

        var splash = f.Start();
        f.Until(() => splash.forceUpdateScreen.ActiveSelf || splash.consentSubscreen.ActiveSelf, "the update or the consent view");
        // Gives start-up time to run on past the update view if it wrongly did not stop there.
        f.Host.StepFor(3000);

        Assert.Contains("Device version: " + appVersion + ", server version: 1.0.0", f.Messages);
        Assert.Equal(updateRequired, splash.forceUpdateScreen.ActiveSelf);
        Assert.Equal(!updateRequired, splash.consentSubscreen.ActiveSelf);
        if (!updateRequired) return;
        Assert.False(splash.videoPlayer.IsPlaying);
        // Local data, session data and the consent check all come after the version check, so none
        // of them may have happened when an update is required.
        Assert.Null(AppLocalData.instance);
        Assert.DoesNotContain(f.Messages, m => m.StartsWith("SessionData: ", StringComparison.Ordinal) || m.StartsWith("ToS consent", StringComparison.Ordinal));
        Assert.Same(splash, ScreenManager.currentScreen);
    }
}
