using App.AccountStore;
using App.Screens;
using App.Settings;
using Modules;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The shell keeps its single instances (routers, services, the session, the held account store
/// and consent) for the life of the process. Closing a window and opening the next one in the same
/// test process is a restart only once they are all back to how a new process finds them: that is
/// what <see cref="Reset"/> does, and every scenario window starts and ends with it.
/// </summary>
internal static class ShellProcess
{
    public static void Reset()
    {
        App.Bridge.JSRouter.Reset();
        App.Bridge.URLRouter.Reset();
        App.Ads.AdsManager.Reset();
        App.Purchases.IapHandler.ResetForTests();
        App.Push.PushNotifications.ResetForTests();
        App.Startup.PushStartup.Reset();
        App.LoginFlows.Login.ResetForTests();
        App.LoginFlows.LoginServices.Reset();
        App.LoginScreens.LoginScreenServices.Reset();
        App.Audio.AudioPlayer.Reset();
        App.Backend.ServerApi.ResetForTests();
        ForgetVendorStandIns();
        Modules.Localization.Localization.Reset();
        Accounts.Forget();
        Consent.Forget();
        UUID.Forget();
        SessionData.instance = new SessionData();
        App.Web.Cookies.ResetCookies();
        App.Web.Cookies.cookies = new Modules.Net.CookieJar();
        URLSettings.Reset();
        GameScreen.webViewFactory = null;
        GameScreen.accessToken = "";
        GameScreen.creatingAccount = false;
    }

    // The shell connects these at start; a new process has none of them.
    private static void ForgetVendorStandIns()
    {
        Modules.Ads.Ads.Reset();
        Modules.Ads.AdMob.AdMobProvider.Reset();
        Modules.Ads.AdMob.AdMobProvider.api = null;
        Modules.Firebase.Messaging.PushNotificationsService.ResetForTests();
        // Its push channel would keep reconnecting in the background.
        (Modules.Firebase.Messaging.FirebaseMessaging.api as IDisposable)?.Dispose();
        Modules.Firebase.Messaging.FirebaseMessaging.api = null;
        Modules.Firebase.FirebaseService.Reset();
        Modules.Firebase.Analytics.FirebaseAnalytics.api = null;
        Modules.Attribution.AppsFlyer.Reset();
        FacebookSDK.Reset();
        FacebookSDK.api = null;
        GoogleSignIn.api = null;
        Modules.Tracking.AppTrackingTransparency.api = null;
        Modules.Review.InAppReview.managerFactory = null;
        Modules.Purchasing.InAppPurchase.api = null;
    }
}
