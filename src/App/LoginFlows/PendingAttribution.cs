using Engine.Logging;
using Modules;

namespace App.LoginFlows;

/// <summary>Stands in for the attribution service until it is built: there is no referrer data, so
/// a new account gets no group, and the log says why.</summary>
public sealed class PendingAttribution : IAttribution
{
    public ReferrerData? referrerData
    {
        get
        {
            Log.Info("No attribution service is running yet; no referrer data, no group for the new account");
            return null;
        }
    }
}
