/*
 * Clicks the demo game's tracking, review and analytics buttons and checks that each reaches its
 * vendor sandbox. The sandboxes are installed on the window before the shell starts, and results
 * are read from the consent, the captured log, the scene and the sandboxes' event logs. The order
 * of the clicks matters, because the last one leaves the game's home page. Installing the
 * sandboxes sets static hooks across many modules, so the finally block has a longer list to clear
 * than a test that only opens the game.
 */
using App.Game;
using App.Screens;
using App.Settings;
using App.Startup;
using App.Tests.Backend;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Modules;
using Sandbox.Attribution;
using Sandbox.Firebase.Analytics;
using Sandbox.Sheets;
using StandIn.Hosting;
using Tests.Shared;

namespace App.Tests.EndToEnd;

/// <summary>The demo game's analytics, tracking and review buttons, in a real window with the real
/// Chromium against the real stand-in and the vendor stand-ins installed as the shell installs them.</summary>
public class PlatformServicesEndToEndTests
{
    [WindowFact]
    public void The_demo_games_analytics_tracking_and_review_buttons_reach_the_stand_ins()
    {
        var database = Path.Combine(Path.GetTempPath(), "standin-e2e-" + Guid.NewGuid().ToString("N") + ".db");
        var options = StandInOptions.Load(["--web-port", "0", "--backend-port", "0", "--db", database]) with { DeleteDatabaseOnDispose = true };
        var server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = $"http://korvali.localhost:{new Uri(server.WebBaseUrl).Port}";
        settings.uatBackendUrl = $"http://korvali.localhost:{new Uri(server.BackendBaseUrl).Port}";
        URLSettings.Use(settings);
        var device = new DeviceScope();
        // Starts before the window exists, so log lines from start-up onwards are kept and a
        // message written between two ticks is not missed.
        using var log = LogCapture.Start();
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
            GameScreen.webViewFactory = GameWebView.Create;
            // Needs the host, so it follows the window's creation, and comes before the start-up
            // scene so that the shell finds the sandboxes when it starts.
            Sandbox.SandboxServices.Install(host);
            StartupScene.Load(host);
            DevelopmentStart.Begin(host);
            var game = WaitForGame(host);
            // The casts double as a check: they throw if something other than the sandboxes is
            // installed.
            var attribution = (AttributionSandbox)Modules.Attribution.AppsFlyer.api!;
            var analytics = (FirebaseAnalyticsSandbox)Modules.Firebase.Analytics.FirebaseAnalytics.api!;

            // A consent that is still null compares as not true, so the wait goes on until one
            // exists and allows tracking.
            ClickUntil(host, game, "document.querySelector('[data-event=\"showATT\"]').click()",
                () => Consent.consent?.trackAcrossApps == true, "tracking recorded in the consent");
            // Contains on the list of messages needs a whole message equal to this text, not just
            // a part of one.
            Tick(host, () => log.Messages.Contains("App Tracking Transparency status is: Authorized"), "the tracking status line");

            ClickUntil(host, game, "document.querySelector('.tile[data-event=\"inAppReview\"]').click()",
                () => host.Scene.Roots.OfType<ReviewSheet>().Any(), "the review sheet");
            // Escape goes to the open review sheet. The check after the wait shows that it ended
            // the review and did not also leave the game.
            host.InputQueue.Enqueue(new KeyDownEvent(Key.Escape));
            host.InputQueue.Enqueue(new KeyUpEvent(Key.Escape));
            Tick(host, () => log.Messages.Contains("Attempt to show review window successful"), "the end of the review flow");
            Assert.IsType<GameScreen>(ScreenManager.currentScreen);

            // Last, since the button also opens the mini-game page.
            ClickUntil(host, game, "document.getElementById('play-minigame').click()",
                () => Sent(attribution.Events, "minigame_start") && Sent(analytics.Events, "minigame_start"), "the analytics event in both event logs");
        }
        finally
        {
            // Clears the static state the test touched: the settings, factory and cookies, then
            // the vendor hooks. A hook left behind would tie later tests to a window that is
            // already closed.
            URLSettings.Reset();
            GameScreen.webViewFactory = null;
            App.Web.Cookies.cookies = new Modules.Net.CookieJar();
            Modules.Attribution.AppsFlyer.Reset();
            Modules.Firebase.Analytics.FirebaseAnalytics.api = null;
            Modules.Tracking.AppTrackingTransparency.api = null;
            Modules.Review.InAppReview.managerFactory = null;
            Modules.FacebookSDK.api = null;
            Modules.GoogleSignIn.api = null;
            App.LoginFlows.LoginServices.Reset();
            device.Dispose();
            // Runs after the window and the device are gone; with DeleteDatabaseOnDispose set,
            // this also removes the database file.
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Reads the log again on each call, so it can be polled. The kind is tested first, so name is
    /// read only from entries of kind "event", and GetProperty would throw where a property is
    /// absent.
    /// </summary>
    private static bool Sent(Sandbox.Behaviour.SandboxEventLog events, string name) =>
        events.ReadAll().Any(e => e.GetProperty("kind").GetString() == "event" && e.GetProperty("name").GetString() == name);

    // The page shows before its scripts have wired every button, so a click that came too early is
    // made again, as a person would, until it works.
    private static void ClickUntil(WindowHost host, GameScreen game, string click, Func<bool> condition, string what)
    {
        // Takes a whole script, since the buttons here are found in different ways. The script may
        // run several times, so the condition must still hold if a click is repeated.
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            game.CallJS(click);
            var next = Environment.TickCount64 + 2_000;
            while (!condition() && Environment.TickCount64 < next) host.Tick();
        }
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }

    /// <summary>
    /// The cast with "as" gives null while another screen is current, which counts as not ready.
    /// The lambda assigns game, so it is set when Tick returns without failing.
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
    /// Ticks on the calling thread, so page, shell and input advance between checks. If the time
    /// runs out, the assertion fails with the text in what.
    /// </summary>
    private static void Tick(WindowHost host, Func<bool> condition, string what, int ms = 20_000)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!condition() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(condition(), "Timed out waiting for " + what + ".");
    }
}
