using App.Screens;
using EndToEnd.Tests.Support;
using Engine.Input;
using Engine.Logging;
using Modules;
using Sandbox.Attribution;
using Sandbox.Firebase.Analytics;
using Sandbox.Sheets;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>The demo game's analytics, tracking and review buttons, with the vendor stand-ins the
/// shell installs at start.</summary>
public class PlatformServicesTests
{
    [WindowFact]
    public void The_demo_games_analytics_tracking_and_review_buttons_reach_the_stand_ins()
    {
        // Started before the window opens and, as usings are disposed in reverse order, ended
        // after it closes, so lines from the whole run are caught.
        using var log = LogCapture.Start();
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        var attribution = (AttributionSandbox)Modules.Attribution.AppsFlyer.api!;
        var analytics = (FirebaseAnalyticsSandbox)Modules.Firebase.Analytics.FirebaseAnalytics.api!;

        shell.ClickUntil(game, "document.querySelector('[data-event=\"showATT\"]').click()",
            () => Consent.consent?.trackAcrossApps == true, "tracking recorded in the consent");
        shell.Tick(() => log.Messages.Contains("App Tracking Transparency status is: Authorized"), "the tracking status line");

        shell.ClickUntil(game, "document.querySelector('.tile[data-event=\"inAppReview\"]').click()",
            () => host.Scene.Roots.OfType<ReviewSheet>().Any(), "the review sheet");
        // Escape dismisses the sheet, and the log line awaited next shows that the review flow has
        // ended.
        host.Press(Key.Escape);
        shell.Tick(() => log.Messages.Contains("Attempt to show review window successful"), "the end of the review flow");
        Assert.IsType<GameScreen>(ScreenManager.currentScreen);

        // Last, since the button also opens the mini-game page.
        shell.ClickUntil(game, "document.getElementById('play-minigame').click()",
            () => Sent(attribution.Events, "minigame_start") && Sent(analytics.Events, "minigame_start"), "the analytics event in both event logs");
    }

    /// <summary>
    /// Reads the log anew on every call, so it can be polled. The kind is tested first because
    /// GetProperty throws on a missing property, and the name is then read only from entries of
    /// kind "event".
    /// </summary>
    private static bool Sent(Sandbox.Behaviour.SandboxEventLog events, string name) =>
        events.ReadAll().Any(e => e.GetProperty("kind").GetString() == "event" && e.GetProperty("name").GetString() == name);
}
