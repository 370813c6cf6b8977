/*
 * Checks that SandboxServices.Install fills the static api slots of the SDK adapters with sandbox
 * implementations, and leaves the Facebook, Google and messaging slots null when their settings
 * cannot be loaded. The slots and the resource root are process-wide statics, so what one test
 * installs would still be there for the next. The class therefore remembers the root when it is
 * constructed and undoes the changes in Dispose, which xUnit calls after each test.
 */
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules;
using Sandbox.Facebook;
using Sandbox.Google;

namespace Sandbox.Tests;

public sealed class SandboxServicesTests : IDisposable
{
    /// <summary>
    /// Read when xUnit constructs the class, which happens anew for each test and before its body
    /// runs, so it holds the root from before the test replaced it.
    /// </summary>
    private readonly string resourceRoot = Engine.Resources.Resources.Root;

    public void Dispose()
    {
        Engine.Resources.Resources.Root = resourceRoot;
        FacebookSDK.Reset();
        FacebookSDK.api = null;
        GoogleSignIn.api = null;
        Modules.Attribution.AppsFlyer.api = null;
        Modules.Firebase.Analytics.FirebaseAnalytics.api = null;
        Modules.Tracking.AppTrackingTransparency.api = null;
        Modules.Review.InAppReview.managerFactory = null;
        (Modules.Firebase.Messaging.FirebaseMessaging.api as IDisposable)?.Dispose();
        Modules.Firebase.Messaging.FirebaseMessaging.api = null;
    }

    [Fact]
    public void Install_connects_both_adapters_to_their_stand_ins()
    {
        using var host = new HeadlessHost();

        SandboxServices.Install(host);

        Assert.IsType<FacebookSandbox>(FacebookSDK.api);
        Assert.IsType<GoogleSignInSandbox>(GoogleSignIn.api);
        Assert.IsType<Sandbox.Firebase.Messaging.FirebaseMessagingSandbox>(Modules.Firebase.Messaging.FirebaseMessaging.api);
        // The shipped record points the channel at the stand-in backend's push endpoint.
        Assert.Equal("ws://korvali.localhost:5181/push/channel", Sandbox.Firebase.Messaging.FirebaseMessagingSandboxSettings.Load()!.pushUrl);
    }

    [Fact]
    public void Install_connects_attribution_analytics_tracking_and_review_to_their_stand_ins()
    {
        using var host = new HeadlessHost();

        SandboxServices.Install(host);

        Assert.IsType<Sandbox.Attribution.AttributionSandbox>(Modules.Attribution.AppsFlyer.api);
        Assert.IsType<Sandbox.Firebase.Analytics.FirebaseAnalyticsSandbox>(Modules.Firebase.Analytics.FirebaseAnalytics.api);
        Assert.IsType<Sandbox.Tracking.TrackingSandbox>(Modules.Tracking.AppTrackingTransparency.api);
        Assert.IsType<Sandbox.Review.ReviewSandbox>(Modules.Review.InAppReview.managerFactory!());
    }

    /// <summary>
    /// Points the resource root at a folder that does not exist, so that loading the settings
    /// fails, then follows that failure through to what a caller of the Facebook adapter is told.
    /// </summary>
    [Fact]
    public void Without_their_settings_the_stand_ins_stay_unconnected_and_the_adapters_fail_to_start()
    {
        using var host = new HeadlessHost();
        FacebookSDK.api = new FacebookSandbox(host, new FacebookSandboxSettings());
        Engine.Resources.Resources.Root = Path.Combine(Path.GetTempPath(), "no-sandbox-resources-" + Guid.NewGuid().ToString("N"));
        // The capture has to be running before Install, because the load errors asserted below are
        // logged during that call.
        using var log = LogCapture.Start();

        SandboxServices.Install(host);
        FacebookSDK.Reset();
        var failures = new List<string>();
        // Success and failure go into the same list, so the final comparison also proves that
        // initDone was raised exactly once.
        FacebookSDK.instance.initDone += (_, success, error) => failures.Add(success ? "started" : error);
        FacebookSDK.instance.Init(new Consent());

        Assert.Null(FacebookSDK.api);
        Assert.Null(GoogleSignIn.api);
        Assert.True(log.Contains("Could not load Sandbox/FacebookSandboxSettings from Resources", LogLevel.Error));
        Assert.True(log.Contains("Could not load Sandbox/GoogleSandboxSettings from Resources", LogLevel.Error));
        Assert.Null(Modules.Firebase.Messaging.FirebaseMessaging.api);
        Assert.True(log.Contains("Could not load Sandbox/FirebaseMessagingSandboxSettings from Resources", LogLevel.Error));
        Assert.Equal(["Failed to initialize Facebook SDK"], failures);
    }
}
