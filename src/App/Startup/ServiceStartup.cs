using App.Ads;
using App.Analytics;
using App.Backend;
using App.Bridge;
using App.Dialogs;
using App.Purchases;
using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;
using Modules;
using Modules.Attribution;
using Modules.Firebase;
using Modules.Firebase.Analytics;

namespace App.Startup;

/// <summary>
/// The outside services' start, run once per process once the terms are accepted: the page's
/// events, Firebase, Facebook and AppsFlyer under the consent, the backend's ads configuration,
/// the ads, then push notifications. It goes on when every started service has reported back
/// once, whatever the outcome; a failed service is only logged. A service that has not reported
/// <see cref="ReportPatienceMs"/> after its start counts as failed (a later report is ignored).
/// </summary>
public sealed class ServiceStartup
{
    private readonly GameHost? host;
    private readonly List<Action> detachers = [];
    private readonly HashSet<InitDoneEventHandler> awaiting = [];

    /// <summary>How long each service has to report its start (milliseconds, frame time).</summary>
    public const double ReportPatienceMs = 15_000;

    /// <summary>The error a service that did not report in time is failed with.</summary>
    public static readonly string noReportError = "no report within " + (ReportPatienceMs / 1000) + " s";

    public ServiceStartup(GameHost? host) => this.host = host;

    /// <summary>Services started and not yet reported back.</summary>
    public int servicesInitializing { get; private set; }

    /// <summary>The purchases' start, which nothing waits for.</summary>
    public Task<bool>? purchases { get; private set; }

    public async Task Run()
    {
        RegisterBridgeEvents();

        Start(FirebaseService.instance, OnFirebaseInitDone);
        Start(FacebookSDK.instance, OnFacebookInitDone);
        AttributionStart.Connect();
        Start(AppsFlyer.instance, OnAppsFlyerInitDone);

        // Without the configuration the ads would start on stale placements; the player retries.
        await ConnectionLost.Handle(ServerApi.ApplyAdsConfig);

        var manager = AdsManager.instance;
        InitDoneEventHandler ads = OnAdsInitDone;
        manager.initDone += ads;
        detachers.Add(() => manager.initDone -= ads);
        Await(manager, ads);
        manager.Init(Consent.consent);

        // Tested only now, so a service that reported during its own start is already counted.
        await Frame.WaitUntil(() => servicesInitializing == 0);

        await PushStartup.Start(host);
    }

    /// <summary>Takes every handler that has not run yet off its service (the splash is going).</summary>
    public void Detach()
    {
        foreach (var detach in detachers) detach();
        detachers.Clear();
        awaiting.Clear();
    }

    public void OnFirebaseInitDone(object sender, bool success, string error)
    {
        if (!Done(FirebaseService.instance, OnFirebaseInitDone)) return;
        FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
        if (success) Log.Info("Firebase init successful");
        else Log.Error("Firebase init failed. Error: " + error);
    }

    public void OnFacebookInitDone(object sender, bool success, string error)
    {
        if (!Done(FacebookSDK.instance, OnFacebookInitDone)) return;
        if (success) Log.Info("Facebook SDK init successful");
        else Log.Error("Facebook SDK init failed. Error: " + error);
    }

    public void OnAppsFlyerInitDone(object sender, bool success, string error)
    {
        if (!Done(AppsFlyer.instance, OnAppsFlyerInitDone)) return;
        AttributionStart.Report(AppsFlyer.instance, success, error);
    }

    public void OnAdsInitDone(object sender, bool success, string error)
    {
        AdsManager.instance.initDone -= OnAdsInitDone;
        if (!awaiting.Remove(OnAdsInitDone)) return;
        servicesInitializing--;
        AdsStart.Report(success, error);
    }

    private void RegisterBridgeEvents()
    {
        purchases = IapJSEvent.Initialize();
        _ = LogFailure(purchases);
        PageEvents.Register(PageEventStart.WithServices);
    }

    private void Start(Service service, InitDoneEventHandler handler)
    {
        service.initDone += handler;
        detachers.Add(() => service.initDone -= handler);
        Await(service, handler);
        service.Init(Consent.consent);
    }

    // Counted before the start, so a service that reports during its own start is counted right.
    private void Await(object service, InitDoneEventHandler handler)
    {
        awaiting.Add(handler);
        servicesInitializing++;
        _ = FailWhenOverdue(service, handler);
    }

    private async Task FailWhenOverdue(object service, InitDoneEventHandler handler)
    {
        await Frame.Delay(ReportPatienceMs);
        if (awaiting.Contains(handler)) handler(service, false, noReportError);
    }

    /// <summary>Takes the handler off its service; false when its report was already counted.</summary>
    private bool Done(Service service, InitDoneEventHandler handler)
    {
        service.initDone -= handler;
        if (!awaiting.Remove(handler)) return false;
        servicesInitializing--;
        return true;
    }

    private static async Task LogFailure(Task purchases)
    {
        try
        {
            await purchases;
        }
        catch (Exception e)
        {
            Log.Error("Starting the purchases failed: " + e);
        }
    }
}
