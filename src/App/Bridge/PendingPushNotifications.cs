using Engine.Logging;

namespace App.Bridge;

/// <summary>Stands in for the messaging service before it is built: it remembers the last switch
/// so the service can take it over, and says in the log that nothing else happened.</summary>
public sealed class PendingPushNotifications : IPushNotifications
{
    public bool? notificationsAllowed { get; private set; }

    public void AllowPushNotifications(bool notificationsAllowed)
    {
        this.notificationsAllowed = notificationsAllowed;
        Log.Info("Push notifications " + (notificationsAllowed ? "allowed" : "not allowed") + "; no messaging service is running yet");
    }
}
