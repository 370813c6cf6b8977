namespace App.Bridge;

/// <summary>The push-notification switch the settings page controls. The messaging service
/// implements it once it exists; until then <see cref="Settings.pushNotifications"/> keeps the
/// wish in memory.</summary>
public interface IPushNotifications
{
    void AllowPushNotifications(bool notificationsAllowed);
}
