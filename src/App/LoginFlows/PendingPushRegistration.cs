using Engine.Logging;

namespace App.LoginFlows;

/// <summary>Stands in for the push service until it is built: nothing is registered, and the log
/// says so each time a login would have registered the token.</summary>
public sealed class PendingPushRegistration : IPushRegistration
{
    public Task UpdatePushNotifications(bool enabled)
    {
        Log.Info("Push notifications " + (enabled ? "on" : "off") + " for this account; no push service is running yet, no token registered");
        return Task.CompletedTask;
    }
}
