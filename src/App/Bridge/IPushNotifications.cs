namespace App.Bridge;

/// <summary>The push-notification switch the settings page controls.</summary>
public interface IPushNotifications
{
    void AllowPushNotifications(bool notificationsAllowed);
}
