using App.Backend;
using App.LoginFlows;
using Engine.Logging;
using Modules;
using Modules.Attribution;

namespace App.Analytics;

/// <summary>
/// Starts the attribution service with the consent and connects what depends on it: the server
/// API sends its install id, the anonymous login its referrer data. The start result is only
/// logged; the start-up's service block counts it too.
/// </summary>
public static class AttributionStart
{
    /// <summary>Connects the install id and referrer data, then starts the service; its report is
    /// logged and then handed to <paramref name="reported"/>.</summary>
    public static void Start(Consent? consent, InitDoneEventHandler? reported = null)
    {
        var service = AppsFlyer.instance;
        Connect();
        InitDoneEventHandler? handler = null;
        handler = (sender, success, error) =>
        {
            service.initDone -= handler;
            Report(service, success, error);
            reported?.Invoke(sender, success, error);
        };
        service.initDone += handler;
        service.Init(consent);
    }

    /// <summary>The server API and the login flows take their attribution data from the service.</summary>
    public static void Connect()
    {
        ServerApi.appsFlyerIdSource = () => AppsFlyer.instance.appsFlyerId is { Length: > 0 } id ? id : null;
        LoginServices.attribution = new AppsFlyerAttribution();
    }

    /// <summary>The log lines of a start result.</summary>
    public static void Report(AppsFlyer service, bool success, string error)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!success)
        {
            Log.Error("AppsFlyer init failed. Error: " + error);
            return;
        }
        Log.Info("AppsFlyer init successful");
        Log.Info("AppsFlyer ID: " + service.appsFlyerId);
    }
}
