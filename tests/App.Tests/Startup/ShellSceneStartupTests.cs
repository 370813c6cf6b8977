/*
 * Loads the shell's real scene through ShellApp.LoadScene in place of the fixture's and plays it
 * to the game, accepting the consent by a click. The first test checks the outcome, the second the
 * frame on which things happen and the order of the log lines. Both put the fixture's messaging
 * double back in the standInsConnected callback, because loading the scene fills the vendor slots.
 * SandboxSlots saves the static slots before the load and restores them at the end.
 */
using App.Screens;
using App.Startup;
using Modules;

namespace App.Tests.Startup;

/// <summary>The scene the shell loads, with the vendor sandboxes it installs, runs the start-up
/// to the game by itself.</summary>
public sealed class ShellSceneStartupTests
{
    [Fact]
    public void The_shell_scene_asks_for_consent_and_opens_the_game_with_the_vendor_sandboxes()
    {
        using var f = new StartupFixture();
        // Must be created before LoadScene, as it records the slots at that moment; declared after
        // the fixture, it is also disposed before it.
        using var restore = new SandboxSlots();
        var messaging = Modules.Firebase.Messaging.FirebaseMessaging.api;
        // The shell's own scene replaces the fixture's.
        ScreenManager.instance!.Destroy();
        // The matches are copied to an array first, because destroying objects while the scene is
        // being enumerated would change what is enumerated.
        foreach (var controller in f.Host.Scene.All().OfType<BackButtonController>().ToArray()) controller.Destroy();
        // One frame lets the destruction take effect, which the check for a null instance
        // confirms.
        f.Host.Step();
        Assert.Null(ScreenManager.instance);

        // Push messages come from the fixture's double, not the sandbox's channel.
        ShellApp.LoadScene(f.Host, standInsConnected: () => Modules.Firebase.Messaging.FirebaseMessaging.api = messaging);
        f.Host.Step();
        var splash = Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.NotNull(splash.startup);
        f.Until(() => splash.consentSubscreen.ActiveSelf, "the consent view");
        // Lets the view settle before the click, which is aimed at the button's position on the
        // screen.
        f.Host.Step(30);
        var accept = splash.consentSubscreen.acceptButton;
        f.Host.Click(accept.Bounds.MidX, accept.Bounds.MidY);
        f.UntilGame();

        Assert.True(Consent.haveConsent);
        Assert.NotNull(App.AccountStore.Accounts.activeAccount);
        // The sandboxes have to answer all four services, with nothing set up by the test.
        foreach (var line in new[] { "Firebase init successful", "Facebook SDK init successful", "AppsFlyer init successful", "Ads init successful" })
            Assert.Contains(line, f.Messages);
        Assert.Equal(1, f.SentTo("api/createUser"));
    }

    [Fact]
    public void The_first_frame_shows_the_splash_before_the_stand_ins_and_the_first_steps_and_the_steps_keep_their_order()
    {
        using var f = new StartupFixture();
        using var restore = new SandboxSlots();
        var messaging = Modules.Firebase.Messaging.FirebaseMessaging.api;
        ScreenManager.instance!.Destroy();
        foreach (var controller in f.Host.Scene.All().OfType<BackButtonController>().ToArray()) controller.Destroy();
        f.Host.Step();
        // Both counts are taken before the load, so that the first frame can be judged by what it
        // adds.
        var drawnBefore = f.Host.DrawnFrames;
        var linesBefore = f.Messages.Count;

        // Starts at -1, a frame number that cannot occur, so a callback that never ran fails the
        // comparison below.
        var connectedAt = -1L;
        ShellApp.LoadScene(f.Host, standInsConnected: () =>
        {
            connectedAt = f.Host.FrameCount;
            Modules.Firebase.Messaging.FirebaseMessaging.api = messaging;
        });
        f.Host.Step();

        // The first frame drew the splash, and nothing of the start-up has run yet.
        var splash = Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.Equal(drawnBefore + 1, f.Host.DrawnFrames);
        Assert.True(splash.ActiveInHierarchy);
        // No new log line, no api/init request and no session: the frame only draws, so the player
        // sees the splash before any slower work begins.
        Assert.Equal(linesBefore, f.Messages.Count);
        Assert.Equal(0, f.SentTo("api/init"));
        Assert.False(SessionData.instance.sessionInitiated);
        Assert.False(splash.videoPlayer.IsPlaying);
        var firstFrame = f.Host.FrameCount;

        // The next frame starts it: the intro plays, then the stand-ins are connected.
        f.Host.Step();
        // The start-up records the frame it began on, which has to be the one right after the
        // first drawn frame.
        Assert.Equal(firstFrame + 1, splash.startupFrame);
        Assert.True(splash.videoPlayer.IsPlaying);
        Assert.True(f.LineOf("Install UUID is ") >= 0);
        Assert.True(f.LineOf("[Sandbox] Vendor stand-ins: ") > f.LineOf("Install UUID is "));
        Assert.Equal(firstFrame + 1, connectedAt);

        f.Until(() => splash.consentSubscreen.ActiveSelf, "the consent view");
        f.Host.Step(30);
        f.Host.Click(splash.consentSubscreen.acceptButton.Bounds.MidX, splash.consentSubscreen.acceptButton.Bounds.MidY);
        f.UntilGame();

        // Beginnings of log lines in the order they must appear, from the first step to the login.
        string[] order =
        [
            "Install UUID is ", "[Sandbox] Vendor stand-ins: ", "[Localization] - Using System lang: ", "Device version: ",
            "AppLocalData: ", "TOS consent not found or expired", "ToS consent is valid", "Got currency from IAP: ",
        ];
        var at = order.Select(f.LineOf).ToArray();
        // Missing lines give -1 and could still look sorted, as in -1, 4, 9, so presence is
        // checked before order.
        Assert.All(at, i => Assert.True(i >= 0));
        // Sorting must change nothing, which means each line comes after the one before it.
        Assert.Equal(at.Order(), at);
        // Every service reports inside the service block, in whatever order they answer.
        foreach (var report in new[] { "Firebase init successful", "Facebook SDK init successful", "AppsFlyer init successful", "Ads init successful" })
            Assert.InRange(f.LineOf(report), f.LineOf("ToS consent is valid"), f.LineOf("Got currency from IAP: "));
        Assert.Equal(1, f.SentTo("api/init"));
        Assert.Equal(1, f.SentTo("api/createUser"));
    }

    /// <summary>The vendor slots the shell's scene fills and the fixture does not empty, put back as they were.</summary>
    private sealed class SandboxSlots : IDisposable
    {
        /// <summary>
        /// The initialisers run when the object is created, so the fields hold the values from
        /// before the scene was loaded.
        /// </summary>
        private readonly Modules.Ads.AdMob.IMobileAdsApi? adMob = Modules.Ads.AdMob.AdMobProvider.api;
        private readonly Modules.Tracking.ITrackingAuthorizationApi? tracking = Modules.Tracking.AppTrackingTransparency.api;
        private readonly Func<Modules.Review.IReviewManager>? reviews = Modules.Review.InAppReview.managerFactory;

        public void Dispose()
        {
            Modules.Ads.AdMob.AdMobProvider.api = adMob;
            Modules.Tracking.AppTrackingTransparency.api = tracking;
            Modules.Review.InAppReview.managerFactory = reviews;
            // The purchase slot is emptied, not restored, so a value set before the test does not
            // come back.
            Modules.Purchasing.InAppPurchase.api = null;
        }
    }
}
