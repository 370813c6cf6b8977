/*
 * Fills the static slots through which the module adapters reach their vendor services, in one
 * pass at start. For most services the loaded settings record decides whether the slot gets a new
 * sandbox object or null. The slots are static, so another call replaces what an earlier one put
 * there, with null too if a record no longer loads. The log line at the end reads some of the
 * slots back, so it has to follow the assignments.
 */
using Engine.Hosting;
using Engine.Logging;
using Modules;
using Modules.Attribution;
using Modules.Firebase.Analytics;
using Modules.Firebase.Messaging;
using Modules.Review;
using Modules.Tracking;
using Sandbox.Attribution;
using Sandbox.Facebook;
using Sandbox.Firebase;
using Sandbox.Firebase.Analytics;
using Sandbox.Firebase.Messaging;
using Sandbox.Google;
using Sandbox.Review;
using Sandbox.Tracking;

namespace Sandbox;

/// <summary>
/// Connects the module adapters to the vendor stand-ins. The app calls <see cref="Install"/> once
/// at start; a stand-in whose settings record is missing stays unconnected (its loader logs why),
/// so its adapter reports a clear start failure instead of quietly using something else.
/// </summary>
public static class SandboxServices
{
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        FacebookSDK.api = FacebookSandboxSettings.Load() is { } facebook ? new FacebookSandbox(host, facebook) : null;
        GoogleSignIn.api = GoogleSandboxSettings.Load() is { } google ? new GoogleSignInSandbox(host, google) : null;
        // Passes the loaded result on as it is, null included, so the missing-record case is
        // decided in Connect and not here.
        FirebaseSandbox.Connect(host, FirebaseSandboxSettings.Load());
        Modules.Ads.AdMob.AdMobProvider.api = Ads.AdsSandboxSettings.Load() is { } ads ? new Ads.AdsSandbox(host, ads) : null;
        AppsFlyer.api = AttributionSandboxSettings.Load() is { } attribution ? new AttributionSandbox(host, attribution) : null;
        FirebaseAnalytics.api = FirebaseAnalyticsSandboxSettings.Load() is { } analytics ? new FirebaseAnalyticsSandbox(host, analytics) : null;
        AppTrackingTransparency.api = TrackingSandboxSettings.Load() is { } tracking ? new TrackingSandbox(host, tracking) : null;
        var reviews = ReviewSandboxSettings.Load() is { } review ? new ReviewSandbox(host, review) : null;
        // The factory hands out the one instance built above on every call, so its callers share
        // the open sheet and the flow counter; a new instance per call could not see that a sheet
        // is already open. Without settings the factory itself is null, which the log line below
        // tests.
        InAppReview.managerFactory = reviews is null ? null : () => reviews;
        Modules.Purchasing.InAppPurchase.api = Store.StoreSandboxSettings.Load() is { } store ? new Store.StoreBillingSandbox(host, store) : null;
        FirebaseMessaging.api = FirebaseMessagingSandboxSettings.Load() is { } messaging ? FirebaseMessagingSandbox.Create(messaging, host.Services.DataFolder) : null;
        Log.Info("[Sandbox] Vendor stand-ins: Facebook " + (FacebookSDK.api is null ? "missing" : "installed")
            + ", Google Sign-In " + (GoogleSignIn.api is null ? "missing" : "installed")
            + ", attribution " + (AppsFlyer.api is null ? "missing" : "installed")
            + ", Firebase Analytics " + (FirebaseAnalytics.api is null ? "missing" : "installed")
            + ", tracking permission " + (AppTrackingTransparency.api is null ? "missing (the Android answer)" : "installed")
            + ", store review " + (InAppReview.managerFactory is null ? "missing" : "installed"));
    }
}
