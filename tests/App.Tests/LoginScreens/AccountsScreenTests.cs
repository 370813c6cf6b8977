/*
 * Exercises the screen that lists the saved accounts: switching to one by a tap, forgetting one
 * after a question, and leaving for the login screen. Most tests save accounts through
 * LoginScreensFixture before they open the screen with ScreenManager.ReplaceScreen, and each
 * opening is followed by two host steps before the rows are read. Rows stand in the order in which
 * the accounts were saved, so entries[1] is the second one. Results are read from the static
 * Accounts and ScreenManager and from the count of requests sent to each backend path. The last
 * test runs the real start-up through StartupFixture instead.
 */
using App.AccountStore;
using App.Dialogs;
using App.LoginScreens;
using App.Screens;
using App.Tests.Game;
using Engine.Logging;
using Modules.Localization;

namespace App.Tests.LoginScreens;

public class AccountsScreenTests
{
    [Fact]
    public void Two_saved_accounts_are_listed_and_a_tap_switches_to_one_while_a_second_tap_does_nothing()
    {
        using var f = LoginScreensFixture.WithBackend();
        var first = f.SaveNewAccount("mara@korvali.example");
        var second = f.SaveNewAccount("tomas@korvali.example");
        // Levels and addresses differ between the two accounts, so a row that shows the wrong
        // account's data fails the comparison below.
        first.level = 4;
        second.level = 17;
        first.active = true;
        // The game is opened first so that the test can tell a switch that reuses this screen from
        // one that builds a new one.
        var game = f.Game.OpenGame();
        // The page loads and the token so far are noted here, so that the checks at the end see
        // only what the switch changed.
        var loadsBefore = f.Game.View.LoadedUrls.Count;
        var tokenBefore = GameScreen.accessToken;

        // Capturing starts before the screen opens, because the "Loaded 2 account(s)" line is
        // written while it opens.
        using var log = LogCapture.Start();
        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);

        Assert.True(log.Contains("Loaded 2 account(s)"));
        Assert.Equal(2, screen.entries.Count);
        var rows = screen.entries.Select(e => (e.levelText.Text, e.usernameText.Text, e.emailText.Text)).ToArray();
        Assert.Equal([("4", first.name!, "mara@korvali.example"), ("17", second.name!, "tomas@korvali.example")], rows);

        var row = screen.entries[1];
        // Two taps before the next step, and a third while the answer is awaited: only the first
        // may send a request, which the count of 1 below proves.
        f.Click(row);
        f.Click(row);
        f.Host.Step();
        Assert.True(screen.isAwaitingResponse);
        f.Click(row);
        f.WaitFor(() => ScreenManager.currentScreen is GameScreen, "the switch to the game");

        Assert.Equal(1, f.SentTo("api/existUserWhitUID"));
        Assert.Same(second, Accounts.activeAccount);
        Assert.Same(game, ScreenManager.gameScreen);
        // Skips the loads made before the switch; Single then demands exactly one new load, that
        // of the game page.
        Assert.Equal(GameFixture.Urls.webURL, f.Game.View.LoadedUrls.Skip(loadsBefore).Single());
        Assert.True(log.Contains("Logging to account " + second.name + " [ID " + second.id_user + "]"));
        // The switch's answer carries the picked player's token: the page and the backend calls
        // after the switch are that player's.
        Assert.False(string.IsNullOrEmpty(GameScreen.accessToken));
        Assert.NotEqual(tokenBefore, GameScreen.accessToken);
        // The log line carries the mask text where the token would stand, so the token itself must
        // not be expected here.
        Assert.True(log.Contains("Setting JsonHttpClient bearer token to " + Modules.GraphQL.LogMask.Text));
    }

    [Fact]
    public void Forgetting_asks_first_no_sends_nothing_and_yes_removes_exactly_that_row()
    {
        using var f = LoginScreensFixture.WithBackend();
        var first = f.SaveNewAccount();
        var second = f.SaveNewAccount();
        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);
        // The row object itself is kept, so that Assert.Same can later show that the surviving row
        // was left alone and not rebuilt.
        var kept = screen.entries[1];

        f.Click(screen.entries[0].disconnectButton);
        f.Settle();
        var question = f.Live<Dialog>();
        Assert.Equal(Localization.Translate("disconnect-conf"), question.dialogText.Text);
        // The second button is "no" and the first is "yes".
        f.Click(question.secondButton);
        f.Settle();

        Assert.Equal(0, f.SentTo("api/disconnect"));
        Assert.Equal(2, screen.entries.Count);
        // A flag left set after "no" would make the list ignore further taps, as it does while a
        // switch is under way.
        Assert.False(screen.isAwaitingResponse);

        f.Click(screen.entries[0].disconnectButton);
        f.Settle();
        f.Click(f.Live<Dialog>().firstButton);
        f.WaitFor(() => screen.entries.Count == 1, "the row to go");

        Assert.Equal(1, f.SentTo("api/disconnect"));
        Assert.Same(kept, Assert.Single(screen.entries));
        Assert.Same(second, Assert.Single(Accounts.list));
        // The remaining account moves up: it was saved second, at index 1, and takes index 0 once
        // the first is gone.
        Assert.Equal(0, second.index);
        Assert.DoesNotContain(first, Accounts.list);
    }

    /// <summary>
    /// The back key must close the question only: the screen stays, and neither its rows nor the
    /// saved accounts change.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_forget_question_answers_no()
    {
        using var f = LoginScreensFixture.WithBackend();
        f.SaveNewAccount();
        f.SaveNewAccount();
        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);

        f.Click(screen.entries[0].disconnectButton);
        f.Settle();
        Assert.NotNull(f.Live<Dialog>());
        f.Host.PressBack();
        f.Settle();

        Assert.Empty(f.AllLive<Dialog>());
        Assert.Equal(0, f.SentTo("api/disconnect"));
        Assert.Equal(2, screen.entries.Count);
        Assert.Equal(2, Accounts.count);
    }

    [Fact]
    public void A_refused_switch_leaves_the_list_and_the_active_account_as_they_were()
    {
        using var f = LoginScreensFixture.WithBackend();
        var first = f.SaveNewAccount();
        var stranger = f.SaveNewAccount();
        first.active = true;
        // The backend knows this id only with its own UUID.
        stranger.uuid = Guid.NewGuid().ToString();
        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);

        using var log = LogCapture.Start();
        f.Click(screen.entries[1]);
        // Both conditions are needed. The flag alone is also false before the tap has been
        // handled, and the count alone reaches 1 while the answer is still on its way.
        f.WaitFor(() => f.SentTo("api/existUserWhitUID") == 1 && !screen.isAwaitingResponse, "the refusal");

        Assert.Same(screen, ScreenManager.currentScreen);
        // The active account may change only after the backend has agreed, so a refusal leaves the
        // first one active.
        Assert.Same(first, Accounts.activeAccount);
        Assert.Equal(2, screen.entries.Count);
        Assert.True(log.Contains("Unable to login - enter_fail", Microsoft.Extensions.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_different_account_control_and_the_back_key_lead_to_the_login_screen()
    {
        // No account is saved here, so the opened list has no rows and shows its empty text
        // instead.
        using var f = LoginScreensFixture.Offline();
        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);
        Assert.Empty(screen.entries);
        Assert.True(f.Host.FindWidget("emptyText")!.IsVisible);

        f.Click(screen.differentAccountButton);
        f.Host.Step();
        Assert.IsType<LoginScreen>(ScreenManager.currentScreen);

        // The first way out has left the list, so it is opened again to try the back key.
        ScreenManager.ReplaceScreen(ScreenType.Accounts);
        f.Host.Step(2);
        f.Host.PressBack();
        f.Host.Step();
        Assert.IsType<LoginScreen>(ScreenManager.currentScreen);
    }

    [Fact]
    public void The_account_the_start_up_made_is_listed_after_a_logout_and_a_tap_plays_it_again()
    {
        using var f = new App.Tests.Startup.StartupFixture();
        App.Tests.Startup.StartupFixture.GiveValidConsent();
        f.Start();
        f.UntilGame();
        var account = Assert.Single(Accounts.list);
        Assert.Same(account, Accounts.activeAccount);
        // The account carries the UUID of this install, which lets the start-up after the logout
        // find it again.
        Assert.Equal(account.uuid, Modules.UUID.uuid);

        // The logout leads through the start-up once more, which signs in to the saved account.
        // The single createUser request counted below shows that no second player was made.
        App.Bridge.JSRouter.instance.CallMatchingJSEvents("{\"event\":\"logout\"}");
        f.UntilGame();
        var screen = Assert.IsType<AccountsScreen>(ScreenManager.ReplaceScreen(ScreenType.Accounts));
        f.Host.Step(2);
        var row = Assert.Single(screen.entries);
        // Clicks the middle of the row by its coordinates, since this test drives the host of
        // StartupFixture directly.
        f.Host.Click(row.Bounds.MidX, row.Bounds.MidY);
        f.Until(() => ScreenManager.currentScreen is GameScreen, "the switch to the game");

        Assert.Equal(1, f.SentTo("api/createUser"));
        // Once by the start-up after the logout, once by the switch.
        Assert.Equal(2, f.SentTo("api/existUserWhitUID"));
        // Compares only the word before the first space: "Bearer abc" gives "Bearer".
        Assert.Equal("Bearer", f.Backend.Last.Headers["Authorization"].Split(' ')[0]);
        Assert.Same(account, Accounts.activeAccount);
    }
}
