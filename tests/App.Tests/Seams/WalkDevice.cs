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
using App.Tests.Backend;
using App.Tests.Purchases;
using App.Web;
using Engine.Logging;
using Engine.Platform;
using Engine.Resources;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Modules;
using Modules.Ads.AdMob;
using Modules.Attribution;
using Modules.Firebase;
using Modules.Firebase.Analytics;
using Modules.Firebase.Messaging;
using Modules.Localization;
using Modules.Net;
using Modules.Purchasing;
using StandIn.Rest;
using StandIn.Rest.Payments;
using StandIn.Rest.Startup;
using AdsModule = Modules.Ads.Ads;

namespace App.Tests.Seams;

/// <summary>
/// One player's computer for a whole walk: a data folder that outlives every run of the shell,
/// the real stand-in backend (its database too) that keeps running while the shell is killed and
/// started again, the vendor stand-ins' checks as shipped (social tokens, store receipts), and the
/// ledger of every request the shell sends. <see cref="Start"/> starts a run of the shell process.
/// </summary>
internal sealed class WalkDevice : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly IAppServices previousServices;
    private readonly bool editorBefore = DevelopmentEditor.isRunning;

    public WalkDevice()
    {
        previousServices = AppServices.Current;
        DataFolder = Path.Combine(Path.GetTempPath(), "seam-walk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        // Started before any host binds this thread, so its own awaits do not wait for frames.
        Backend = Task.Run(() => StandInBackend.StartAsync(
            s => s.AddSingleton<IReceiptVerifier>(services => new StoreReceiptVerifier(
                new RestOptions { StoreReceipts = IapFixture.ShippedReceiptCheck() }, services.GetRequiredService<ILogger<StoreReceiptVerifier>>())),
            StandInBackend.ShippedSocialTokens())).GetAwaiter().GetResult();
        Transport = Ledger.Wrap(ServerApi.TransportFactory);
        Records = new StandInRecords(Backend.Server.Database);
        Watch = new PageWatch(Records);
        Ledger.pagePlayer = Watch.Moment;
        Capture = LogCapture.Start();
    }

    public string DataFolder { get; }

    public StandInBackend Backend { get; }

    public RequestLedger Ledger { get; } = new();

    public StandInRecords Records { get; }

    public PageWatch Watch { get; }

    public LogCapture Capture { get; }

    /// <summary>The recording transport of the stand-in, wrapped by the ledger.</summary>
    public Func<CookieJar, HttpMessageHandler> Transport { get; }

    /// <summary>The device's clock for the terms' times: an hour after the stand-in's terms.</summary>
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.FromUnixTimeSeconds(App.Tests.LoginFlows.LoginFixture.TermsTime + 3600));

    /// <summary>The clock of the server API's retry pauses; it moves only while nothing is under way.</summary>
    public FakeTimeProvider RetryClock { get; } = new();

    /// <summary>The device's push token; the messaging service gives the same one every run.</summary>
    public string PushToken { get; } = "sbx:seam-walk-" + Guid.NewGuid().ToString("N");

    public StartupRecord StartupRecord => Backend.Server.App.Services.GetRequiredService<StartupRecord>();

    public RestOptions RestOptions => Backend.Server.App.Services.GetRequiredService<RestOptions>();

    public ShellRun? Run { get; private set; }

    /// <summary>Starts the shell as a new process on this device (the previous run must be dead).</summary>
    public ShellRun Start()
    {
        if (Run is { Killed: false }) throw new InvalidOperationException("The shell is still running on this device.");
        Run = new ShellRun(this);
        return Run;
    }

    public void Dispose()
    {
        Run?.Kill();
        Capture.Dispose();
        Task.Run(async () => await Backend.DisposeAsync()).Wait(Patience);
        ForgetEverything();
        AppServices.Current = previousServices;
        DevelopmentEditor.isRunning = editorBefore;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary area is cleaned up anyway.
        }
    }

    /// <summary>Leaves the process-wide state as the other tests expect to find it.</summary>
    private static void ForgetEverything()
    {
        Resources.Templates.Clear();
        URLRouter.Reset();
        JSRouter.Reset();
        AudioPlayer.Reset();
        Accounts.Forget();
        Cookies.cookies = new CookieJar();
        GameScreen.accessToken = "";
        GameScreen.creatingAccount = false;
        GameScreen.webViewFactory = null;
        App.Bridge.PageSwitches.pushNotifications = new PushNotificationSwitch();
        ServerApi.ResetForTests();
        Login.ResetForTests();
        LoginServices.Reset();
        LoginScreenServices.Reset();
        App.Session.PlayerSession.ResetForTests();
        Localization.Reset();
        Consent.Forget();
        SessionData.instance = new SessionData();
        AppLocalData.Forget();
        UUID.Forget();
        PushStartup.Reset();
        StartupSequence.clock = TimeProvider.System;
        FirebaseService.Reset();
        FirebaseService.api = null;
        FirebaseAnalytics.api = null;
        AppsFlyer.Reset();
        AppsFlyer.api = null;
        AdsManager.Reset();
        AdsModule.Reset();
        Modules.Ads.AdsSettings.Reset();
        AdMobProvider.Reset();
        AdMobProvider.api = null;
        IapHandler.ResetForTests();
        InAppPurchase.api = null;
        PushNotifications.ResetForTests();
        FirebaseMessaging.api = null;
        PushNotificationsService.ResetForTests();
        FacebookSDK.Reset();
        FacebookSDK.api = null;
        GoogleSignIn.api = null;
    }
}
