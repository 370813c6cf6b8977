namespace App.LoginFlows;

/// <summary>Registers the device's push token with the backend for the account that just logged
/// in, and applies that account's notification switch.</summary>
public interface IPushRegistration
{
    Task UpdatePushNotifications(bool enabled);
}
