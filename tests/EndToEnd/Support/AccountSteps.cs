using App.LoginScreens;
using App.Popups;
using App.Screens;

namespace EndToEnd.Tests.Support;

/// <summary>The account steps several scenarios take, each as a person takes it.</summary>
internal static class AccountSteps
{
    /// <summary>Clicks one of the settings page's account buttons ("login", "connectAccount",
    /// "logout", "disconnect") and waits until <paramref name="reached"/> holds.</summary>
    public static void PressAccountButton(this DemoGameWindow shell, GameScreen game, string eventName, Func<bool> reached, string what) =>
        shell.PressInPage(game, $"[...document.querySelectorAll('.card [data-event=\"{eventName}\"]')].pop().click()", eventName, reached, what);

    /// <summary>From the game: the page's "Switch account", the login screen's e-mail button, the
    /// address and password typed into the popup, its login button; returns the game screen.</summary>
    public static GameScreen LogInWithEmail(this DemoGameWindow shell, GameScreen game, string email, string password, ScenarioShots? shots = null)
    {
        var host = shell.Host;
        shell.PressAccountButton(game, "login", () => ScreenManager.currentScreen is LoginScreen, "the login screen");
        var login = (LoginScreen)ScreenManager.currentScreen!;
        host.TickFor(400);
        shots?.Take(host, "login-screen");
        host.Click(login.emailButton);
        var popup = shell.WaitForShown<LoginWithEmail>("the e-mail login popup");
        host.TypeInto(popup.emailText, email);
        host.TypeInto(popup.passwordText, password);
        shots?.Take(host, "email-login");
        host.Click(popup.loginButton);
        // The same game screen loads the new account's page; who it shows is the caller's check.
        shell.Tick(() => ScreenManager.currentScreen is GameScreen, "the game after the e-mail login");
        return shell.WaitForGame();
    }

    /// <summary>From the game: the page's "Switch account", the login screen's saved-accounts button,
    /// then the row of the saved account <paramref name="idUser"/> (clicked on its name, away from
    /// its disconnect button); returns the game screen.</summary>
    public static GameScreen SwitchToSavedAccount(this DemoGameWindow shell, GameScreen game, string? idUser, int savedAccounts, ScenarioShots? shots = null)
    {
        var host = shell.Host;
        shell.PressAccountButton(game, "login", () => ScreenManager.currentScreen is LoginScreen, "the login screen");
        host.Click(((LoginScreen)ScreenManager.currentScreen!).savedAccountsButton);
        shell.Tick(() => ScreenManager.currentScreen is AccountsScreen list && list.entries.Count == savedAccounts, "the saved accounts");
        var list = (AccountsScreen)ScreenManager.currentScreen!;
        host.TickFor(400);
        shots?.Take(host, "list");
        var row = list.entries.Single(e => e.account?.id_user == idUser);
        Assert.Equal(row.account!.name, row.usernameText.Text);
        host.Click(row, relativeX: 0.35f);
        shell.Tick(() => ScreenManager.currentScreen is GameScreen, "the game after the switch");
        return shell.WaitForGame();
    }
}
