using App.AccountStore;
using App.Ads;
using App.Audio;
using App.Backend;
using App.Bridge;
using App.LoginFlows;
using App.LoginScreens;
using App.Purchases;
using App.Push;
using App.Screens;
using App.Startup;
using App.Tests.Game;
using App.Tests.Push;
using App.Tests.Startup;
using App.Web;
using Engine.Hosting;
using Engine.Platform;
using Engine.Resources;
using Modules;
using Modules.Ads.AdMob;
using Modules.Attribution;
using Modules.Firebase;
using Modules.Firebase.Analytics;
using Modules.Firebase.Messaging;
using Modules.Localization;
using Modules.Net;
using Modules.Purchasing;
using Sandbox.Ads;
using Sandbox.Attribution;
using Sandbox.Facebook;
using Sandbox.Firebase;
using Sandbox.Google;
using Sandbox.Store;
using WebView.Fake;
using AdsModule = Modules.Ads.Ads;

namespace App.Tests.Seams;

/// <summary>
/// One run of the shell process on the device: a headless host on the device's data folder, the
/// process-wide state as a fresh process has it, the vendor stand-ins (store, ads, Facebook,
/// Google, Firebase, attribution) made anew on their files, push messaging on a double whose
/// token the walk hands over, in-memory web views, and the shell's own start-up scene, whose
/// splash runs the real start-up. Nothing the start-up sets is set here. <see cref="Kill"/> ends
/// the run as a killed process ends: no frame runs any more and nothing is waited for.
/// </summary>
internal sealed class ShellRun
{
    private readonly List<FakeWebView> views = [];

    public ShellRun(WalkDevice device)
    {
        Device = device;
        Host = new HeadlessHost(services: new RecordingAppServices(device.DataFolder) { AppVersion = "1.0.0" });
        ForgetProcessState(device);

        GameScreen.webViewFactory = host =>
        {
            var view = new FakeWebView(host) { CompleteLoads = true };
            views.Add(view);
            return view;
        };
        FirebaseService.api = new FirebaseSandbox(Host, new FirebaseSandboxSettings());
        FirebaseAnalytics.api = new StartupFixture.RecordingAnalytics();
        AppsFlyer.api = new AttributionSandbox(Host, new AttributionSandboxSettings());
        FacebookSDK.api = Facebook = new FacebookSandbox(Host, FacebookSandboxSettings.Load()!);
        GoogleSignIn.api = Google = new GoogleSignInSandbox(Host, GoogleSandboxSettings.Load()!);
        var ads = AdsSandboxSettings.Load()!;
        // A short test video and an ad at once keep the walk quick; everything else as shipped.
        ads.videoSeconds = 1;
        ads.loadDelayMs = 0;
        AdMobProvider.api = Ads = new AdsSandbox(Host, ads);
        // The store keeps its unconfirmed purchases in the data folder, as shipped.
        InAppPurchase.api = Store = new StoreBillingSandbox(Host, StoreSandboxSettings.Load()!);
        FirebaseMessaging.api = Messaging;
        PushNotificationsService.ResetForTests(new PushNotificationsService(() => new StartedFirebase()));

        StartupScene.Load(Host, startup: true);
        Resources.Templates.Register(AudioPlayer.templatePath, () => new AudioPlayer(GameFixture.Clips));
        var wake = Host.Scheduler.WorkAdded;
        Host.Scheduler.WorkAdded = () =>
        {
            wake?.Invoke();
            device.Ledger.activity.Set();
        };
    }

    public WalkDevice Device { get; }

    public HeadlessHost Host { get; }

    public ManualMessagingApi Messaging { get; } = new();

    public StoreBillingSandbox Store { get; }

    public AdsSandbox Ads { get; }

    public FacebookSandbox Facebook { get; }

    public GoogleSignInSandbox Google { get; }

    public IReadOnlyList<FakeWebView> Views => views;

    /// <summary>The web view of the live game screen, if there is one.</summary>
    public static FakeWebView? GameView => ScreenManager.gameScreen?.webViewObject as FakeWebView;

    public bool Killed { get; private set; }

    /// <summary>Gives the push token as soon as the push service asks for one, as the messaging
    /// service of a device does; the device keeps one token for all its runs.</summary>
    public void Tick()
    {
        if (!PushNotifications.initializing || PushNotifications.gotToken) return;
        Messaging.GiveToken(Device.PushToken);
        TokenGiven = true;
    }

    /// <summary>The push service of this run has its token.</summary>
    public bool TokenGiven { get; private set; }

    /// <summary>
    /// The process dies. No frame runs on its host again, so nothing it had started finishes:
    /// continuations of its requests and frame waits are queued for a loop that never turns. The
    /// scene is cleared only so the next run's statics (screen manager, game screen) are free,
    /// as a new process's are; with no synchronization context, nothing awaited runs inline then.
    /// </summary>
    public void Kill()
    {
        if (Killed) return;
        Killed = true;
        Device.Ledger.NewProcess();
        SynchronizationContext.SetSynchronizationContext(null);
        Host.Dispose();
    }

    /// <summary>What a new process does not have: everything read, made or registered by the
    /// previous run, back to its first state. The test seams (the stand-in's addresses and the
    /// recording transport, the clocks) stay, as the build's configuration would.</summary>
    private static void ForgetProcessState(WalkDevice device)
    {
        Resources.Templates.Clear();
        URLRouter.Reset();
        JSRouter.Reset();
        AudioPlayer.Reset();
        Accounts.Forget();
        Cookies.cookies = new CookieJar();
        GameScreen.accessToken = "";
        GameScreen.creatingAccount = false;
        App.Bridge.PageSwitches.pushNotifications = new PushNotificationSwitch();

        ServerApi.ResetForTests();
        ServerApi.TransportFactory = device.Transport;
        ServerApi.SettingsOverride = device.Backend.Settings;
        ServerApi.ApiSettingsOverride = new ServerApiSettings { videoEndKey = App.Tests.Backend.StandInBackend.VideoKey };
        ServerApi.TimeProviderOverride = device.RetryClock;

        Login.ResetForTests();
        LoginServices.Reset();
        LoginScreenServices.Reset();
        App.Session.PlayerSession.ResetForTests();
        Localization.Reset();
        Localization.SystemLanguage = new StartupFixture.FixedSystemLanguage();
        Consent.Forget();
        SessionData.instance = new SessionData();
        AppLocalData.Forget();
        UUID.Forget();
        PushStartup.Reset();
        StartupSequence.clock = device.Clock;
        FirebaseService.Reset();
        AppsFlyer.Reset();
        DevelopmentEditor.isRunning = false;
        AdsManager.Reset();
        AdsModule.Reset();
        Modules.Ads.AdsSettings.Reset();
        // The backend's configuration fills the placements in.
        Modules.Ads.AdsSettings.instance = new Modules.Ads.AdsSettings();
        AdMobProvider.Reset();
        IapHandler.ResetForTests();
        PushNotifications.ResetForTests();
        FacebookSDK.Reset();
    }
}
