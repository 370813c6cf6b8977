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
        using var restore = new SandboxSlots();
        var messaging = Modules.Firebase.Messaging.FirebaseMessaging.api;
        // The shell's own scene replaces the fixture's.
        ScreenManager.instance!.Destroy();
        foreach (var controller in f.Host.Scene.All().OfType<BackButtonController>().ToArray()) controller.Destroy();
        f.Host.Step();
        Assert.Null(ScreenManager.instance);

        ShellApp.LoadScene(f.Host);
        // Push messages come from the fixture's double, not the sandbox's channel.
        Modules.Firebase.Messaging.FirebaseMessaging.api = messaging;
        f.Host.Step();
        var splash = Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.NotNull(splash.startup);
        f.Until(() => splash.consentSubscreen.ActiveSelf, "the consent view");
        f.Host.Step(30);
        var accept = splash.consentSubscreen.acceptButton;
        f.Host.Click(accept.Bounds.MidX, accept.Bounds.MidY);
        f.UntilGame();

        Assert.True(Consent.haveConsent);
        Assert.NotNull(App.AccountStore.Accounts.activeAccount);
        foreach (var line in new[] { "Firebase init successful", "Facebook SDK init successful", "AppsFlyer init successful", "Ads init successful" })
            Assert.Contains(line, f.Messages);
        Assert.Equal(1, f.SentTo("api/createUser"));
    }

    /// <summary>The vendor slots the shell's scene fills and the fixture does not empty, put back as they were.</summary>
    private sealed class SandboxSlots : IDisposable
    {
        private readonly Modules.Ads.AdMob.IMobileAdsApi? adMob = Modules.Ads.AdMob.AdMobProvider.api;
        private readonly Modules.Tracking.ITrackingAuthorizationApi? tracking = Modules.Tracking.AppTrackingTransparency.api;
        private readonly Func<Modules.Review.IReviewManager>? reviews = Modules.Review.InAppReview.managerFactory;

        public void Dispose()
        {
            Modules.Ads.AdMob.AdMobProvider.api = adMob;
            Modules.Tracking.AppTrackingTransparency.api = tracking;
            Modules.Review.InAppReview.managerFactory = reviews;
            Modules.Purchasing.InAppPurchase.api = null;
        }
    }
}
