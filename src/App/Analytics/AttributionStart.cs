using App.Backend;
using App.LoginFlows;
using Engine.Logging;
using Modules.Attribution;

namespace App.Analytics;

/// <summary>
/// What depends on the attribution service, connected before the start-up starts it: the server
/// API sends its install id, the anonymous login its referrer data. The start result is only
/// logged; the start-up's service block counts it too.
/// </summary>
public static class AttributionStart
{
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
