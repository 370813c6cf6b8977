using App.LoginFlows;
using Modules;
using Modules.Attribution;

namespace App.Analytics;

/// <summary>The login flows' view of the attribution service: its referrer data, once the
/// conversion data has arrived.</summary>
public sealed class AppsFlyerAttribution : IAttribution
{
    public ReferrerData? referrerData => AppsFlyer.instance.referrerData;
}
