using App.AccountStore;
using App.LoginScreens;
using App.Screens;
using Engine.Hosting;
using Engine.Input;
using Tests.Shared;

namespace App.Tests.EndToEnd;

/// <summary>The demo game's account buttons open the shell's screens, in a real window with the
/// real Chromium against the real stand-in, as a person using ./run reaches them.</summary>
public class LoginScreensEndToEndTests
{
    [WindowFact]
    public void Switch_account_connect_login_and_log_out_on_the_demo_game_reach_the_shell_screens()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        shell.StartDevelopment();
        var game = shell.WaitForGame();

        // The buttons of the settings page's account card, clicked in the page.
        PressUntil(shell, game, "login", () => ScreenManager.currentScreen is LoginScreen, "the login screen");
        Back(host);
        shell.Tick(() => ScreenManager.currentScreen is GameScreen, "the game after back");

        PressUntil(shell, game, "connectAccount", () => ScreenManager.currentScreen is ConnectAccountScreen, "the connect-account screen");
        Back(host);
        shell.Tick(() => ScreenManager.currentScreen is GameScreen, "the game after back");

        // The development start keeps a backend account; after the logout the list offers it.
        shell.Tick(() => Accounts.count == 1, "the backend account");
        PressUntil(shell, game, "logout", () => ScreenManager.currentScreen is SplashScreen, "the splash after logging out");
        shell.Tick(() => ScreenManager.currentScreen is AccountsScreen, "the saved accounts");
        var list = (AccountsScreen)ScreenManager.currentScreen!;
        shell.Tick(() => list.entries.Count == 1, "the saved account's row");
        _ = list.LoginToAccount(list.entries[0]);
        var again = shell.WaitForGame();
        Assert.NotSame(game, again);
    }

    private static string Click(string eventName) =>
        $"[...document.querySelectorAll('.card [data-event=\"{eventName}\"]')].pop().click()";

    private static void PressUntil(DemoGameWindow shell, GameScreen game, string eventName, Func<bool> condition, string what) =>
        shell.ClickUntil(game, Click(eventName), condition, what);

    private static void Back(WindowHost host)
    {
        host.InputQueue.Enqueue(new KeyDownEvent(Key.Escape));
        host.InputQueue.Enqueue(new KeyUpEvent(Key.Escape));
    }
}
