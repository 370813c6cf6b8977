/*
 * Walks from the demo game's account buttons to the shell's login, connect-account, splash and
 * saved-accounts screens, and back into the game through a saved account. One test does this in a
 * single window, so each step starts from the screen the previous one left. Clicks run as scripts
 * in the page and the back button is an Escape key in the host's input queue; both take effect
 * only while the window is ticked. The URL settings, web view factory and cookies are static and
 * are restored at the end.
 */
using App.AccountStore;
using App.Game;
using App.LoginScreens;
using App.Screens;
using App.Settings;
using App.Startup;
using App.Tests.Backend;
using Engine.Hosting;
using Engine.Input;
using StandIn.Hosting;
using Tests.Shared;

namespace App.Tests.EndToEnd;

/// <summary>The demo game's account buttons open the shell's screens, in a real window with the
/// real Chromium against the real stand-in, as a person using ./run reaches them.</summary>
public class LoginScreensEndToEndTests
{
    [WindowFact]
    public void Switch_account_connect_login_and_log_out_on_the_demo_game_reach_the_shell_screens()
    {
        // The GUID gives each run its own database, so no account from an earlier run can upset
        // the count of one expected below.
        var database = Path.Combine(Path.GetTempPath(), "standin-e2e-" + Guid.NewGuid().ToString("N") + ".db");
        var options = StandInOptions.Load(["--web-port", "0", "--backend-port", "0", "--db", database]) with { DeleteDatabaseOnDispose = true };
        // Waiting here is possible because the start runs on a pool thread and does not need this
        // thread to continue.
        var server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = $"http://korvali.localhost:{new Uri(server.WebBaseUrl).Port}";
        settings.uatBackendUrl = $"http://korvali.localhost:{new Uri(server.BackendBaseUrl).Port}";
        URLSettings.Use(settings);
        var device = new DeviceScope();
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
            GameScreen.webViewFactory = GameWebView.Create;
            StartupScene.Load(host);
            DevelopmentStart.Begin(host);
            var game = WaitForGame(host);

            // The buttons of the settings page's account card, clicked in the page.
            PressUntil(host, game, "login", () => ScreenManager.currentScreen is LoginScreen, "the login screen");
            // Back only queues the key, so the Tick that follows is what delivers it and waits for
            // the game to return.
            Back(host);
            Tick(host, () => ScreenManager.currentScreen is GameScreen, "the game after back");

            PressUntil(host, game, "connectAccount", () => ScreenManager.currentScreen is ConnectAccountScreen, "the connect-account screen");
            Back(host);
            Tick(host, () => ScreenManager.currentScreen is GameScreen, "the game after back");

            // The development start keeps a backend account; after the logout the list offers it.
            Tick(host, () => Accounts.count == 1, "the backend account");
            // The splash is awaited before the accounts list, so the test fails if logging out
            // skips it.
            PressUntil(host, game, "logout", () => ScreenManager.currentScreen is SplashScreen, "the splash after logging out");
            Tick(host, () => ScreenManager.currentScreen is AccountsScreen, "the saved accounts");
            var list = (AccountsScreen)ScreenManager.currentScreen!;
            // The screen can be current before its rows are filled, so entries[0] is read only
            // after one row is there.
            Tick(host, () => list.entries.Count == 1, "the saved account's row");
            // The task is discarded, not waited on: blocking this thread would stop the ticks that
            // the login needs. WaitForGame ticks and shows whether it worked.
            _ = list.LoginToAccount(list.entries[0]);
            var again = WaitForGame(host);
            // A different GameScreen object shows that the login opened a new game and did not
            // just uncover the old one.
            Assert.NotSame(game, again);
        }
        finally
        {
            URLSettings.Reset();
            GameScreen.webViewFactory = null;
            App.Web.Cookies.cookies = new Modules.Net.CookieJar();
            device.Dispose();
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Takes the last matching button inside a .card element, since the page may hold several with
    /// the same event name. With no match pop() gives undefined, so nothing is clicked and
    /// PressUntil tries again.
    /// </summary>
    private static void Press(GameScreen game, string eventName) =>
        game.CallJS($"[...document.querySelectorAll('.card [data-event=\"{eventName}\"]')].pop().click()");

    // The page shows before its scripts have wired every button (on a busy machine that takes a
    // while), so a click that came too early is made again, as a person would, until it works.
    private static void PressUntil(WindowHost host, GameScreen game, string eventName, Func<bool> condition, string what)
    {
        // Each click gets 2 s of ticks to take effect, so a button that never works is clicked
        // about ten times before the assertion fails.
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            Press(game, eventName);
            var next = Environment.TickCount64 + 2_000;
            while (!condition() && Environment.TickCount64 < next) host.Tick();
        }
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }

    /// <summary>
    /// Queues both halves of the key press, so Escape is not left held down for the next use.
    /// </summary>
    private static void Back(WindowHost host)
    {
        host.InputQueue.Enqueue(new KeyDownEvent(Key.Escape));
        host.InputQueue.Enqueue(new KeyUpEvent(Key.Escape));
    }

    /// <summary>
    /// Returns the current game screen once its URL ends in the home route and a page frame has
    /// been drawn. It gets 60 s, three times the usual limit, because it covers the whole start-up.
    /// </summary>
    private static GameScreen WaitForGame(WindowHost host)
    {
        GameScreen? game = null;
        Tick(host, () =>
        {
            game = ScreenManager.currentScreen as GameScreen;
            return game is not null && game.webViewObject.GetURL().EndsWith("/#/", StringComparison.Ordinal) && game.pageFramesDrawn > 0;
        }, "the demo game", 60_000);
        return game!;
    }

    /// <summary>
    /// Checks the condition before the first tick, so a state already reached costs no frame, and
    /// once more at the end, so success on the last tick still counts.
    /// </summary>
    private static void Tick(WindowHost host, Func<bool> condition, string what, int ms = 20_000)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!condition() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }
}
