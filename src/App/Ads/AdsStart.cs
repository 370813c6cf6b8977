using App.Backend;
using Engine.Logging;
using Engine.Threading;
using Modules;

namespace App.Ads;

/// <summary>The ads part of the start-up: the backend's ads configuration first, then the manager
/// with the consent record.</summary>
public static class AdsStart
{
    /// <summary>Loads the configuration (a failure leaves the built-in settings) and starts the
    /// manager once a consent is recorded. The module's result arrives through the manager's
    /// init-done event and is only logged.</summary>
    public static async Task RunAsync()
    {
        try
        {
            await ServerApi.LoadAdsConfig();
            await Frame.WaitUntil(() => Consent.haveConsent);
            Start(Consent.consent);
        }
        catch (Exception e)
        {
            Log.Error("Starting the ads failed: " + LogText.Cut(e.Message));
        }
    }

    /// <summary>Starts the manager under <paramref name="consent"/>; its report is logged, then
    /// handed to <paramref name="reported"/>. A report during the start itself is counted too.</summary>
    public static void Start(Consent? consent, InitDoneEventHandler? reported = null)
    {
        var manager = AdsManager.instance;
        InitDoneEventHandler? handler = null;
        handler = (sender, success, error) =>
        {
            manager.initDone -= handler;
            Report(success, error);
            reported?.Invoke(sender, success, error);
        };
        manager.initDone += handler;
        manager.Init(consent);
    }

    /// <summary>The log line of a start result.</summary>
    public static void Report(bool success, string error)
    {
        if (success) Log.Info("Ads init successful");
        else Log.Error("Ads init failed. Error: " + error);
    }
}
