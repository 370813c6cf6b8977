using App.Backend;
using Engine.Logging;
using Engine.Threading;
using Modules;

namespace App.Ads;

/// <summary>The ads part of the start-up: the backend's ads configuration first, then the manager
/// with the consent record.</summary>
public static class AdsStart
{
    /// <summary>Loads the configuration and starts the manager once a consent is recorded (the
    /// start-up records it before the game opens). The module's result arrives through the manager's
    /// init-done event; a failure here is only logged.</summary>
    public static async Task RunAsync()
    {
        try
        {
            await ServerApi.LoadAdsConfig();
            await Frame.WaitUntil(() => Consent.haveConsent);
            var manager = AdsManager.instance;
            manager.initDone += Report;
            manager.Init(Consent.consent);
        }
        catch (Exception e)
        {
            Log.Error("Starting the ads failed: " + LogText.Cut(e.Message));
        }
    }

    private static void Report(object sender, bool success, string error)
    {
        AdsManager.instance.initDone -= Report;
        if (success) Log.Info("Ads init successful");
        else Log.Error("Ads init failed. Error: " + error);
    }
}
