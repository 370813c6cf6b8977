using App.Backend;
using App.LoginFlows;
using Engine.Logging;
using Modules;
using Modules.Attribution;

namespace App.Analytics;

/// <summary>
/// Starts the attribution service with the consent and connects what depends on it: the server
/// API sends its install id, the anonymous login its referrer data. The start result is only
/// logged; nothing waits for it.
/// </summary>
public static class AttributionStart
{
    public static void Start(Consent? consent)
    {
        var service = AppsFlyer.instance;
        ServerApi.appsFlyerIdSource = () => AppsFlyer.instance.appsFlyerId is { Length: > 0 } id ? id : null;
        LoginServices.attribution = new AppsFlyerAttribution();
        InitDoneEventHandler? reported = null;
        reported = (_, success, error) =>
        {
            service.initDone -= reported;
            if (!success)
            {
                Log.Error("AppsFlyer init failed. Error: " + error);
                return;
            }
            Log.Info("AppsFlyer init successful");
            Log.Info("AppsFlyer ID: " + service.appsFlyerId);
        };
        service.initDone += reported;
        service.Init(consent);
    }
}
