using App.Screens;
using Engine.Input;
using Engine.Logging;
using Modules;
using Sandbox.Attribution;
using Sandbox.Firebase.Analytics;
using Sandbox.Sheets;
using Tests.Shared;

namespace App.Tests.EndToEnd;

/// <summary>The demo game's analytics, tracking and review buttons, in a real window with the real
/// Chromium against the real stand-in and the vendor stand-ins installed as the shell installs them.</summary>
public class PlatformServicesEndToEndTests
{
    [WindowFact]
    public void The_demo_games_analytics_tracking_and_review_buttons_reach_the_stand_ins()
    {
        // Capture begins before the window opens, so lines written during the start are kept too.
        using var log = LogCapture.Start();
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        try
        {
            Sandbox.SandboxServices.Install(host);
            shell.StartDevelopment();
            var game = shell.WaitForGame();
            var attribution = (AttributionSandbox)Modules.Attribution.AppsFlyer.api!;
            var analytics = (FirebaseAnalyticsSandbox)Modules.Firebase.Analytics.FirebaseAnalytics.api!;

            shell.ClickUntil(game, "document.querySelector('[data-event=\"showATT\"]').click()",
                () => Consent.consent?.trackAcrossApps == true, "tracking recorded in the consent");
            shell.Tick(() => log.Messages.Contains("App Tracking Transparency status is: Authorized"), "the tracking status line");

            shell.ClickUntil(game, "document.querySelector('.tile[data-event=\"inAppReview\"]').click()",
                () => host.Scene.Roots.OfType<ReviewSheet>().Any(), "the review sheet");
            // Escape dismisses the sheet; the log line awaited next marks the end of the flow,
            // after which the game must still be the current screen.
            host.InputQueue.Enqueue(new KeyDownEvent(Key.Escape));
            host.InputQueue.Enqueue(new KeyUpEvent(Key.Escape));
            shell.Tick(() => log.Messages.Contains("Attempt to show review window successful"), "the end of the review flow");
            Assert.IsType<GameScreen>(ScreenManager.currentScreen);

            // Last, since the button also opens the mini-game page.
            shell.ClickUntil(game, "document.getElementById('play-minigame').click()",
                () => Sent(attribution.Events, "minigame_start") && Sent(analytics.Events, "minigame_start"), "the analytics event in both event logs");
        }
        finally
        {
            Modules.Attribution.AppsFlyer.Reset();
            Modules.Firebase.Analytics.FirebaseAnalytics.api = null;
            Modules.Tracking.AppTrackingTransparency.api = null;
            Modules.Review.InAppReview.managerFactory = null;
            Modules.FacebookSDK.api = null;
            Modules.GoogleSignIn.api = null;
            App.LoginFlows.LoginServices.Reset();
        }
    }

    /// <summary>
    /// Reads the log afresh on each call, so it can be polled. The name is looked up only on
    /// entries of kind "event"; GetProperty throws if a property is missing, so entries of other
    /// kinds need no name.
    /// </summary>
    private static bool Sent(Sandbox.Behaviour.SandboxEventLog events, string name) =>
        events.ReadAll().Any(e => e.GetProperty("kind").GetString() == "event" && e.GetProperty("name").GetString() == name);
}
