using App.AccountStore;
using App.Bridge;
using App.Dialogs;
using App.LoginFlows;
using App.LoginScreens;
using App.Screens;
using App.Session;
using App.Tests.LoginFlows;
using App.Tests.Startup;
using Modules;

namespace App.Tests.Session;

/// <summary>
/// Changing who plays, through the real start-up and the real stand-in: whatever path changed the
/// player, every later backend call, link and registration is that player's, and nothing of the
/// one before is left behind.
/// </summary>
public sealed class PlayerChangeTests
{
    private const string BeaMail = "bea@korvali.example";
    private const string BeaPassword = "bea-secret-1";

    [Fact]
    public void After_a_saved_account_switch_links_and_the_push_registration_are_the_picked_players()
    {
        using var f = new StartupFixture();
        var ana = FirstStart(f);
        var bea = LogInAsBea(f);
        Assert.NotEqual(ana.id_user, bea.id_user);

        // The entry is picked by object identity, so the test relies on the screen listing the
        // very Account objects that the store holds.
        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);
        // Taken once the screen is open, so that requests from the two earlier sign-ins cannot
        // satisfy the checks below.
        var before = f.Backend.Sent.Count;
        f.Login.Run(screen.LoginToAccount(screen.entries.Single(e => ReferenceEquals(e.account, ana))));
        Assert.Same(ana, PlayerSession.current.account);
        Assert.Equal(ana.uuid, UUID.uuid);

        // The switch can finish before its registration is sent, so the test waits for the request
        // first. Single then also fails if a second one was sent.
        f.Until(() => Since(f, before, "api/setRegistrationId").Any(), "the push registration of the switch");
        var registration = Since(f, before, "api/setRegistrationId").Single();
        Assert.Equal(ana.id_user, registration.Json.GetProperty("id_user").GetString());
        Assert.Equal("Bearer " + GameScreen.accessToken, registration.Headers["Authorization"]);

        // Connecting opens a dialog, which has to be answered before Run can bring the call to its
        // end.
        var connect = Login.ConnectEmail("ana@korvali.example", "ana-secret-1");
        f.Login.Answer<Dialog>();
        Assert.True(f.Login.Run(connect));
        var link = Since(f, before, "api/addLoginMethod").Single();
        Assert.Equal(ana.uuid, link.Json.GetProperty("uuid").GetString());
        Assert.Equal("Bearer " + GameScreen.accessToken, link.Headers["Authorization"]);
    }

    [Fact]
    public void After_a_confirmed_disconnect_the_new_account_is_made_without_anything_of_the_one_before()
    {
        using var f = new StartupFixture();
        var ana = FirstStart(f);
        var bea = LogInAsBea(f);
        // FirstStart has already sent a createUser of its own. Without this mark, Single below
        // would find more than one.
        var before = f.Backend.Sent.Count;

        JSRouter.instance.CallMatchingJSEvents("""{"event":"disconnect"}""");
        f.Login.Answer<Dialog>();
        // The splash is awaited first because the old game screen is still current when the event
        // is raised, and waiting for the game alone could be met by it.
        f.Until(() => ScreenManager.currentScreen is SplashScreen, "the splash");
        f.UntilGame();

        var create = Since(f, before, "api/createUser").Single();
        Assert.False(create.Headers.ContainsKey("Authorization"), "createUser carried the forgotten player's bearer token");
        Assert.False(create.Headers.ContainsKey("Cookie"), "createUser carried the forgotten player's cookie");
        var uuid = create.Json.GetProperty("uuid").GetString();
        Assert.NotEqual(bea.uuid, uuid);
        Assert.NotEqual(ana.uuid, uuid);
        var made = PlayerSession.current.account!;
        // The order counts too: Ana keeps her place, Bea's entry is gone and the new account comes
        // last.
        Assert.Equal([ana.id_user, made.id_user], Accounts.list.Select(a => a.id_user));
        Assert.NotEqual(bea.id_user, made.id_user);
    }

    [Fact]
    public void A_switch_answer_that_says_yes_without_a_token_keeps_the_player_who_plays()
    {
        using var f = new StartupFixture();
        var ana = FirstStart(f);
        var bea = LogInAsBea(f);
        // Read before the failed switch, so the later comparison shows that Bea's token was left
        // in place.
        var token = GameScreen.accessToken;
        // The answer names Ana in full, with user id, uuid and name, but has no access_token. A
        // switch that trusted the names alone would take it as a success.
        f.Login.AnswerEveryCallWith("{\"id_user\":\"" + ana.id_user + "\",\"uuid\":\"" + ana.uuid + "\",\"name\":\"" + ana.name + "\"}");

        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);
        f.Login.Run(screen.LoginToAccount(screen.entries.Single(e => ReferenceEquals(e.account, ana))));

        Assert.Same(screen, ScreenManager.currentScreen);
        Assert.Same(bea, PlayerSession.current.account);
        Assert.Same(bea, Accounts.activeAccount);
        Assert.Equal(token, GameScreen.accessToken);
        Assert.Equal(bea.uuid, UUID.uuid);
        Assert.Contains("Unable to login - the backend sent no access token", f.Messages);
    }

    [Fact]
    public void Declining_personalisation_for_new_terms_stores_the_decline_over_an_earlier_allow()
    {
        using var f = new StartupFixture();
        // An earlier run accepted older terms with personalised ads.
        Consent.GiveConsent(false, true, LoginFixture.TermsTime - 86_400, false);
        // The stored consent is 86,400 older than TermsTime, so it no longer covers the terms and
        // the view opens despite the earlier allow.
        var splash = f.StartToConsent();

        splash.OnClickManageDataSettings();
        splash.OnClickPersonalizationAllowed(false);
        f.Host.Step();
        Assert.True(splash.manageDataSettings.declineDataSettingsButton.ActiveSelf);
        splash.OnClickAcceptConsent();
        f.UntilGame();

        // Drops the consent held in memory, so the checks below read what was written to disk.
        Consent.Forget();
        Assert.False(Consent.consent!.useForMarketingPurposes);
        Assert.True(Consent.IsValidFor(LoginFixture.TermsTime));
    }

    [Fact]
    public void A_new_account_whose_save_never_reached_the_disk_is_the_one_the_next_login_gets()
    {
        using var f = new StartupFixture();
        var splash = f.StartToConsent();
        // Copied while the consent view is still open, before accepting it creates the account.
        var emptyStore = File.ReadAllBytes(f.Login.AccountsFile);
        splash.OnClickAcceptConsent();
        f.UntilGame();
        var made = PlayerSession.current.account!;

        // As if the shell died while saving the answer of createUser: the device holds no account.
        File.WriteAllBytes(f.Login.AccountsFile, emptyStore);
        // The list in memory still has the account, so it must be dropped for the restored file to
        // count.
        Accounts.Forget();
        JSRouter.instance.CallMatchingJSEvents("""{"event":"logout"}""");
        f.Until(() => ScreenManager.currentScreen is SplashScreen, "the splash");
        f.UntilGame();

        // Two createUser requests but one row in users: the backend answered the second with the
        // account it had made for the first, which is why the ids match.
        Assert.Equal(2, f.SentTo("api/createUser"));
        var account = Assert.Single(Accounts.list);
        Assert.Equal(made.id_user, account.id_user);
        Assert.Same(account, PlayerSession.current.account);
        Assert.Equal(1, f.Backend.Scalar("SELECT COUNT(*) FROM users"));
    }

    // The first start of a fresh install: the consent view, Accept, a new anonymous account.
    private static Account FirstStart(StartupFixture f)
    {
        var splash = f.StartToConsent();
        splash.OnClickAcceptConsent();
        f.UntilGame();
        return PlayerSession.current.account!;
    }

    // Bea's account was made on another device; she logs in with her e-mail here.
    private static Account LogInAsBea(StartupFixture f)
    {
        // Blocks until the account and its e-mail login exist on the backend, so the login that
        // follows can find them.
        OtherDevice.CreateEmailPlayer(f.Backend, BeaMail, BeaPassword);
        f.Login.Run(Login.LoginWithPassword(BeaMail, BeaPassword, f.Login.OnError));
        Assert.Empty(f.Login.Errors);
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);
        return PlayerSession.current.account!;
    }

    /// <summary>
    /// Sent requests from position index on whose path ends in the given one: with index 5 and
    /// seven sent, only the last two are looked at. The query is lazy, so a wait has to call it
    /// anew on each turn, as the push registration's does, to see new requests.
    /// </summary>
    private static IEnumerable<App.Tests.Backend.StandInBackend.SentRequest> Since(StartupFixture f, int index, string path) =>
        f.Backend.Sent.Skip(index).Where(r => r.Uri.AbsolutePath.EndsWith("/" + path, StringComparison.Ordinal));
}
