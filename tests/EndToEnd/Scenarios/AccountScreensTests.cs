/*
 * Drives account changes through the whole shell: each test opens it with its server, starts it,
 * accepts the consent and waits for the game before pressing account buttons. Outcomes are read
 * from the current screen, the Accounts store and the manager name the page shows. ScreenManager
 * and Accounts are static and change under the test, so the account to compare with is captured
 * before the step that replaces it. A new sign-in brings a new game screen, so later steps must
 * use the one returned by the helper and not the earlier reference.
 */
using App.AccountStore;
using App.Dialogs;
using App.LoginFlows;
using App.LoginScreens;
using App.Screens;
using EndToEnd.Tests.Support;
using Engine.Input;
using Engine.Logging;
using Modules.Localization;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>The page's account buttons and the shell's account screens, after the shell's own
/// start-up, against the stand-in backend.</summary>
public class AccountScreensTests
{
    private const string Email = "mara@korvali.example";
    /// <summary>
    /// Serves both to create the player on the server and to log in, so the two always match. The
    /// first test also searches the log for it, so it must be a text that no ordinary message
    /// contains.
    /// </summary>
    private const string Password = "offside-trap-42";

    [WindowFact]
    public void Logging_out_signs_the_same_account_in_again_and_switch_account_logs_in_with_an_email_account()
    {
        // Started before the shell opens, so the search at the end covers the start-up messages
        // too.
        using var log = LogCapture.Start();
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("logout-and-email-login");
        // The account exists on the server before the shell starts, but not in the shell's store:
        // the count stays 1 until the email login makes it 2.
        var emailPlayer = StandInPlayers.CreateEmailPlayer(shell.Server, Email, Password);
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        // Taken before the logout, because activeAccount is read afresh afterwards and has to be
        // compared with this one.
        var anonymous = Accounts.activeAccount!;
        shell.ShownManager(game, anonymous.name!);

        // The back key leaves the login and connect-account screens for the game.
        shell.PressAccountButton(game, "login", () => ScreenManager.currentScreen is LoginScreen, "the login screen");
        host.Press(Key.Escape);
        shell.Tick(() => ScreenManager.currentScreen is GameScreen, "the game after back");
        shell.PressAccountButton(game, "connectAccount", () => ScreenManager.currentScreen is ConnectAccountScreen, "the connect-account screen");
        host.Press(Key.Escape);
        shell.Tick(() => ScreenManager.currentScreen is GameScreen, "the game after back");

        shell.PressAccountButton(game, "logout", () => ScreenManager.currentScreen is SplashScreen, "the splash after logging out");
        // The loading bar comes up when the sign-in takes a while; the shot shows it when it did.
        shell.Tick(() => shell.Shown<LoadingBar>() is { canvasGroup.EffectiveOpacity: > 0.9f } || ScreenManager.currentScreen is not SplashScreen, "the loading bar or the game");
        shots.Take(host, "splash-after-logout");
        var again = shell.WaitForGame();
        // A different GameScreen object shows that the game was really opened again; the old
        // screen still being current would otherwise look like success.
        Assert.NotSame(game, again);
        Assert.Equal(anonymous.id_user, Accounts.activeAccount?.id_user);
        // Still one account: signing in again reused the saved entry and did not add a second one
        // beside it.
        Assert.Equal(1, Accounts.count);
        shell.ShownManager(again, anonymous.name!);
        shots.Take(host, "same-account");

        var emailGame = shell.LogInWithEmail(again, Email, Password, shots);
        shell.ShownManager(emailGame, emailPlayer);
        Assert.Equal(Email, Accounts.activeAccount?.email);
        Assert.Equal(2, Accounts.count);
        shots.Take(host, "email-account");

        // The typed password and the access tokens handed to the page stay out of the log.
        Assert.DoesNotContain(log.Messages, m => m.Contains(Password, StringComparison.Ordinal));
        // Must hold before the search below, since an empty token would be found in any message
        // and the check would say nothing about a real one.
        Assert.NotEmpty(GameScreen.accessToken);
        Assert.DoesNotContain(log.Messages, m => m.Contains(GameScreen.accessToken, StringComparison.Ordinal));
    }

    [WindowFact]
    public void Forget_this_device_removes_the_account_and_the_next_start_signs_in_a_new_anonymous_account()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("forget-device");
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        // Keeps the account object, so its id can still be compared after the store has let go of
        // it.
        var forgotten = Accounts.activeAccount!;

        // The shell asks first and says what is lost.
        shell.PressAccountButton(game, "disconnect", () => shell.Shown<Dialog>() is not null, "the question before forgetting the device");
        var question = shell.WaitForShown<Dialog>("the question before forgetting the device");
        // Compares with the translation of the key for anonymous accounts, so the check follows
        // the current language and fails if the dialog shows another text.
        Assert.Equal(Localization.Translate(LogoutJSEvent.forgetAnonymousKey), question.dialogText.Text);
        host.TickFor(400);
        shots.Take(host, "question");
        host.Click(question.firstButton);
        shell.Tick(() => ScreenManager.currentScreen is SplashScreen, "the splash after forgetting the device");
        var again = shell.WaitForGame();
        // Single proves two things at once: the forgotten account is gone and exactly one new
        // account took its place. The id comparison then rules out the old account having come
        // back.
        var fresh = Assert.Single(Accounts.list);
        Assert.NotEqual(forgotten.id_user, fresh.id_user);
        Assert.Same(fresh, Accounts.activeAccount);
        // Looks on the server as well, so the new account is not merely an entry in the shell's
        // own store.
        Assert.NotNull(StandInPlayers.Find(shell.Server, fresh.id_user));
        shell.ShownManager(again, fresh.name!);
        shots.Take(host, "new-account");
    }

    [WindowFact]
    public void A_saved_account_picked_from_the_list_is_signed_in_and_shown_in_the_page()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("saved-accounts");
        var emailPlayer = StandInPlayers.CreateEmailPlayer(shell.Server, Email, Password);
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        var anonymous = Accounts.activeAccount!;
        // The variable is reassigned at each sign-in, because the next buttons have to be pressed
        // in the page of the current game screen.
        game = shell.LogInWithEmail(game, Email, Password);
        shell.ShownManager(game, emailPlayer);

        // Two saved accounts are expected in the list: the anonymous one from the start and the
        // email one just added.
        game = shell.SwitchToSavedAccount(game, anonymous.id_user, savedAccounts: 2, shots);
        Assert.Equal(anonymous.id_user, Accounts.activeAccount?.id_user);
        shell.ShownManager(game, anonymous.name!);
        shots.Take(host, "switched");
    }

    [WindowFact]
    public void After_a_logout_a_saved_account_picked_from_the_list_is_the_one_shown_in_the_page()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var emailPlayer = StandInPlayers.CreateEmailPlayer(shell.Server, Email, Password);
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        var anonymous = Accounts.activeAccount!;
        game = shell.LogInWithEmail(game, Email, Password);
        shell.PressAccountButton(game, "logout", () => ScreenManager.currentScreen is SplashScreen, "the splash after logging out");
        game = shell.WaitForGame();
        // The logout signed the email account in again, as it was the active one. Confirming this
        // first makes the switch below a real change of account.
        shell.ShownManager(game, emailPlayer);

        game = shell.SwitchToSavedAccount(game, anonymous.id_user, savedAccounts: 2);
        Assert.Equal(anonymous.id_user, Accounts.activeAccount?.id_user);
        // The store alone could name the right account while the page still showed the previous
        // player, so the page is checked too.
        shell.ShownManager(game, anonymous.name!);
    }
}
