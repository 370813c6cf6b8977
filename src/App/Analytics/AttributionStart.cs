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
    private static AppsFlyer? listeningTo;

    public static void Start(Consent? consent)
    {
        var service = AppsFlyer.instance;
        ServerApi.appsFlyerIdSource = () => AppsFlyer.instance.appsFlyerId is { Length: > 0 } id ? id : null;
        LoginServices.attribution = new AppsFlyerAttribution();
        if (!ReferenceEquals(listeningTo, service))
        {
            listeningTo = service;
            service.initDone += OnInitDone;
        }
        service.Init(consent);
    }

    private static void OnInitDone(object sender, bool success, string error)
    {
        if (!success)
        {
            Log.Error("AppsFlyer init failed: " + error);
            return;
        }
        Log.Info("AppsFlyer init successful");
        Log.Info("AppsFlyer id: " + AppsFlyer.instance.appsFlyerId);
    }

    /// <summary>Forgets the listener (tests start from a fresh service).</summary>
    internal static void Reset() => listeningTo = null;
}
