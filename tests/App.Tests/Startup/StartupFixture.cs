using App.LoginFlows;
using App.Purchases;
using App.Push;
using App.Screens;
using App.Startup;
using App.Tests.Ads;
using App.Tests.LoginFlows;
using App.Tests.Push;
using Engine.Platform;
using Engine.Resources;
using Engine.Scene;
using Microsoft.Extensions.Time.Testing;
using Modules;
using Modules.Ads;
using Modules.Attribution;
using Modules.Firebase;
using Modules.Firebase.Analytics;
using Modules.Firebase.Messaging;
using Modules.Localization;
using Sandbox.Attribution;
using Sandbox.Firebase;

namespace App.Tests.Startup;

/// <summary>
/// A fresh install on a headless host, talking to the real stand-in backend (see
/// <see cref="LoginFixture"/>), with the outside services on their sandboxes or test doubles:
/// Firebase and attribution on the sandboxes, Facebook and push messaging on doubles the test
/// drives, an in-memory ads network. No consent, no saved data, and a process that has not
/// started yet. <see cref="Start"/> shows the splash that runs the start-up.
/// </summary>
public sealed class StartupFixture : IDisposable
{
    private readonly AdsModuleScope ads;
    private readonly IAppServices previousServices;
    private readonly bool editorBefore = DevelopmentEditor.isRunning;

    /// <param name="appVersion">The version this build of the app reports.</param>
    public StartupFixture(string appVersion = "1.0.0")
    {
        Login = new LoginFixture();
        previousServices = AppServices.Current;
        Services = new RecordingAppServices(previousServices.DataFolder) { AppVersion = appVersion };
        AppServices.Current = Services;

        Consent.Forget();
        SessionData.instance = new SessionData();
        AppLocalData.Forget();
        UUID.Forget();
        PushStartup.Reset();
        StartupSequence.clock = Clock;
        Localization.SystemLanguage = SystemLanguage;

        FirebaseService.Reset();
        FirebaseService.api = new FirebaseSandbox(Host, new FirebaseSandboxSettings());
        FirebaseAnalytics.api = Analytics;
        AppsFlyer.Reset();
        // The attribution sandbox itself, not the editor's fixed data.
        DevelopmentEditor.isRunning = false;
        AppsFlyer.api = new AttributionSandbox(Host, new AttributionSandboxSettings());
        // The backend's configuration fills these in.
        ads = new AdsModuleScope(new AdsSettings());
        IapHandler.ResetForTests();
        Modules.Purchasing.InAppPurchase.api = null;
        PushNotifications.ResetForTests();
        FirebaseMessaging.api = Messaging;
        PushNotificationsService.ResetForTests(new PushNotificationsService(() => new StartedFirebase()));
        // The fixture's login double only counts; here the token goes to the backend for real.
        LoginServices.push = new PushRegistration();
    }

    public LoginFixture Login { get; }

    public Engine.Hosting.HeadlessHost Host => Login.Host;

    public App.Tests.Backend.StandInBackend Backend => Login.Backend;

    public RecordingAppServices Services { get; }

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.FromUnixTimeSeconds(LoginFixture.TermsTime + 3600));

    public RecordingAnalytics Analytics { get; } = new();

    public FixedSystemLanguage SystemLanguage { get; } = new();

    internal ManualMessagingApi Messaging { get; } = new();

    internal FakeFacebookApi Facebook => Login.Facebook;

    public Engine.Logging.LogCapture Capture => Login.Capture;

    public IReadOnlyList<string> Messages => Capture.Messages;

    /// <summary>A consent given for the backend's current terms.</summary>
    public static void GiveValidConsent(bool marketing = false) => Consent.GiveConsent(false, marketing, LoginFixture.TermsTime, false);

    /// <summary>Shows the splash as the start of the process does.</summary>
    public SplashScreen Start()
    {
        Resources.Templates.Register(nameof(ScreenType.Splash), () => new SplashScreen(runsStartup: true));
        var splash = Assert.IsType<SplashScreen>(ScreenManager.ReplaceScreen(ScreenType.Splash));
        Host.Step();
        return splash;
    }

    /// <summary>Steps until the consent view shows.</summary>
    public SplashScreen StartToConsent()
    {
        var splash = Start();
        Until(() => splash.consentSubscreen.ActiveSelf, "the consent view");
        Host.Step(2);
        return splash;
    }

    /// <summary>Steps until the game screen shows, giving the push token as soon as it is asked for.</summary>
    public GameScreen UntilGame()
    {
        Until(() =>
        {
            if (PushNotifications.initializing && !PushNotifications.gotToken) Messaging.GiveToken(Token);
            return ScreenManager.currentScreen is GameScreen;
        }, "the game screen");
        return (GameScreen)ScreenManager.currentScreen!;
    }

    public const string Token = "sbx:startup-token-0123456789";

    public void Until(Func<bool> condition, string what) => Login.Until(condition, what);

    public int SentTo(string path) => Backend.Sent.Count(r => r.Uri.AbsolutePath.EndsWith(path, StringComparison.Ordinal));

    /// <summary>How many attempts one failed call of the server API makes before it fails.</summary>
    public static int AttemptsPerCall => App.Backend.ServerApi.client.requestAutoRetries + 1;

    public T[] Live<T>() where T : SceneObject => Login.Live<T>();

    /// <summary>The index of the first line that starts with <paramref name="start"/>, or -1.</summary>
    public int LineOf(string start)
    {
        var lines = Messages;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].StartsWith(start, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void Dispose()
    {
        PushStartup.Reset();
        StartupSequence.clock = TimeProvider.System;
        SessionData.instance = new SessionData();
        AppLocalData.Forget();
        Localization.Reset();
        FirebaseService.Reset();
        FirebaseAnalytics.api = null;
        AppsFlyer.instance.Dispose();
        AppsFlyer.Reset();
        DevelopmentEditor.isRunning = editorBefore;
        IapHandler.ResetForTests();
        PushNotifications.ResetForTests();
        FirebaseMessaging.api = null;
        PushNotificationsService.ResetForTests();
        ads.Dispose();
        AppServices.Current = previousServices;
        Login.Dispose();
        Services.Dispose();
        Consent.Forget();
    }

    public sealed class RecordingAnalytics : IFirebaseAnalyticsApi
    {
        public List<bool> CollectionSwitches { get; } = [];

        public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionSwitches.Add(enabled);

        public void LogEvent(string name, IReadOnlyList<Parameter> parameters)
        {
        }
    }

    public sealed class FixedSystemLanguage : ISystemLanguage
    {
        public string? Answer { get; set; } = "en_US";

        public string GetDefaultLanguageCountryPair() => Answer ?? throw new InvalidOperationException("no language setting");
    }
}
