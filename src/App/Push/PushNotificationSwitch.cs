using App.Bridge;
using Modules.Firebase.Messaging;

namespace App.Push;

/// <summary>The settings page's notifications switch, applied to the push service.</summary>
public sealed class PushNotificationSwitch : IPushNotifications
{
    public void AllowPushNotifications(bool notificationsAllowed) =>
        PushNotificationsService.instance.AllowPushNotifications(notificationsAllowed);
}
