namespace Modules.Firebase.Messaging;

/// <summary>Registers the device's push token and reports opened notifications to the backend.</summary>
public interface INotificationsAdapter
{
    void RegisterFCMToken(string token);

    void TrackFCMNotification(string notification);
}
