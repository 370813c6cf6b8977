using App.AccountStore;
using App.Analytics;
using App.LoginFlows;
using App.LoginScreens;
using App.Purchases;
using App.Push;
using App.Review;
using App.Screens;
using App.Tracking;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Modules;
using Modules.Firebase;

namespace App.Startup;

/// <summary>
/// The former stand-in for the start-up, kept only for the end-to-end tests that still start the
/// shell with it; the shell itself runs the real start-up (<see cref="StartupSequence"/>). Every
/// time the splash screen shows (the first time once it has shown for the configured time) it registers the
/// page's events (settings, login, connect account, logout and disconnect, analytics, the tracking
/// request and the review prompt), starts the attribution service and the store for the page's
/// purchases, signs the page in with
/// the development token and opens the game; beside it, when the settings ask for it, it keeps a
/// real backend account (<see cref="DevelopmentAccount"/>) for the account screens. When the page's logout or disconnect brings the
/// splash back, a player who has saved accounts gets the list of them to choose from (as after
/// logging out of any app); without saved accounts the development account plays again.
/// </summary>
public sealed class DevelopmentStart : SceneObject
{
    private readonly DevelopmentSettings? settings;
    private double startedAtMs = double.NaN;
    private Screen? handledSplash;
    private bool eventsRegistered;
    private bool platformServicesStarted;

    public DevelopmentStart(DevelopmentSettings? settings = null) : base(nameof(DevelopmentStart))
    {
        this.settings = settings ?? DevelopmentSettings.instance;
    }

    /// <summary>Adds the development start to the running scene; the one call the shell makes.</summary>
    public static DevelopmentStart Begin(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Scene.Add(new DevelopmentStart());
    }

    /// <summary>As <see cref="Begin(GameHost)"/>, with settings of the caller's.</summary>
    public static DevelopmentStart Begin(GameHost host, DevelopmentSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Scene.Add(new DevelopmentStart(settings));
    }

    /// <summary>The backend account step started with the first game, when the settings ask for one.</summary>
    public Task? pendingAccount { get; private set; }

    /// <summary>The store's start and the "buyProduct" registration, begun once consent exists.</summary>
    public Task<bool>? pendingPurchases { get; private set; }

    /// <summary>The push notifications' start, begun with the first game.</summary>
    public Task? pendingPush { get; private set; }

    /// <summary>How many times the splash has been left by this stand-in.</summary>
    public int runs { get; private set; }

    protected override void Start()
    {
        if (settings is null || string.IsNullOrEmpty(settings.accessToken))
        {
            Log.Error("No development access token is set; the shell stays on the splash screen");
            Destroy();
        }
    }

    protected override void Update()
    {
        if (settings is null || Host is null) return;
        if (ScreenManager.currentScreen is SplashScreen splash && !ReferenceEquals(splash, handledSplash))
        {
            handledSplash = splash;
            startedAtMs = Host.Clock.NowMs;
            // Nothing else may be due while the splash stands still; make sure a frame comes when
            // the wait is over.
            Host.Scheduler.AddDelayed(() => { }, settings.splashMs);
        }
        if (double.IsNaN(startedAtMs) || Host.Clock.NowMs - startedAtMs < settings.splashMs) return;
        startedAtMs = double.NaN;
        if (!ReferenceEquals(ScreenManager.currentScreen, handledSplash)) return;
        RegisterEvents();
        TakeConsent();
        StartPlatformServices();
        StartPurchases();
        runs++;
        if (runs > 1 && Accounts.count > 0)
        {
            Log.Info("Development start: choosing one of the saved accounts");
            ScreenManager.ReplaceScreen(ScreenType.Accounts);
            return;
        }
        if (runs == 1 && settings.backendAccount) pendingAccount = DevelopmentAccount.EnsureAsync();
        if (runs == 1) pendingPush = StartPushNotifications(Host, pendingAccount);
        Log.Info("Development start: opening the game with the development account");
        GameScreen.accessToken = settings.accessToken;
        GameScreen.creatingAccount = false;
        ScreenManager.ReplaceScreen(ScreenType.Game);
    }

    // The consent view comes with the real start-up; until then the terms count as accepted (and
    // nothing more: no marketing, no tracking), so the consent-gated sign-ins can be tried.
    private static void TakeConsent()
    {
        if (Consent.haveConsent) return;
        Log.Info("Development start: the terms are taken as accepted; marketing and tracking stay off");
        Consent.GiveConsent(doNotSellData: false, useForMarketingPurposes: false,
            tosReleaseTime: DateTimeOffset.UtcNow.ToUnixTimeSeconds(), trackAcrossApps: false);
    }

    // Analytics, the tracking request and the review prompt answer the page from the first game
    // on; the attribution service starts once, with the consent just taken.
    private void StartPlatformServices()
    {
        if (platformServicesStarted) return;
        platformServicesStarted = true;
        AnalyticsJSEvent.Initialize();
        AttJSEvent.Initialize();
        InAppReviewJSEvent.Initialize();
        AttributionStart.Start(Consent.consent);
    }

    // As the service start-up does: the store starts without being waited for once the terms are
    // accepted, and the page's purchases are taken from when it has.
    private void StartPurchases()
    {
        if (pendingPurchases is not null || !Consent.haveConsent) return;
        pendingPurchases = IapJSEvent.Initialize();
    }

    // Push notifications start beside the game and nothing waits for them (the real start-up
    // bounds its wait for the first token); once there is a token and a backend account, the
    // token is registered for it, as after a login.
    private static async Task StartPushNotifications(GameHost host, Task? account)
    {
        try
        {
            PushNotifications.presenter ??= new NotificationDisplay(host, new HostWindowFocus(host), DBusDesktopNotifications.ForSession(ShellApp.Title));
            if (!FirebaseService.instance.initialized) FirebaseService.instance.Init(Consent.consent);
            await PushNotifications.Init(true);
            if (account is not null) await account;
            if (Accounts.activeAccount is { } active) await PushNotifications.UpdatePushNotifications(active.notification);
        }
        catch (Exception e)
        {
            Log.Warning("Development start: push notifications are not registered (" + e.Message + ")");
        }
    }

    private void RegisterEvents()
    {
        if (eventsRegistered) return;
        eventsRegistered = true;
        App.Bridge.Settings.RegisterJSEvents();
        LoginScreen.RegisterJSEvents();
        ConnectAccountScreen.RegisterJSEvents();
        LogoutJSEvent.Initialize();
        App.Ads.AdsJSEvent.Initialize();
        // Rewarded videos are announced and confirmed as the backend account, so the ads start
        // with it: the backend's ads configuration, then the manager under the consent.
        if (settings?.backendAccount == true) _ = App.Ads.AdsStart.RunAsync();
    }
}
