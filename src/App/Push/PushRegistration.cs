using App.LoginFlows;

namespace App.Push;

/// <summary>The login flows' push step: the token registration of <see cref="PushNotifications"/>.</summary>
public sealed class PushRegistration : IPushRegistration
{
    public Task UpdatePushNotifications(bool enabled) => PushNotifications.UpdatePushNotifications(enabled);
}
