using App.Backend;
using Engine.Logging;
using Modules;
using Modules.Firebase.Messaging;

namespace App.Push;

/// <summary>
/// The shell's side of push notifications: the start that waits for the first token, the token's
/// registration with the backend after each login, and what happens to a message that reaches the
/// shell (it is shown; opening it tells the backend).
/// </summary>
public static class PushNotifications
{
    /// <summary>The start is waiting for the first token.</summary>
    public static bool initializing { get; private set; }

    /// <summary>A token has arrived in this run.</summary>
    public static bool gotToken { get; private set; }

    private static TaskCompletionSource firstToken = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Shows the messages that reach the shell; none (tests of the flow alone) shows nothing.</summary>
    public static INotificationPresenter? presenter { get; set; }

    /// <summary>Starts the push service and completes once the first token has arrived.</summary>
    public static async Task Init(bool allowNotifications)
    {
        var service = PushNotificationsService.instance;
        // Taken off first, so a second start does not handle each event twice.
        service.initDone -= OnPushNotificationsInitDone;
        service.tokenReceived -= TokenReceived;
        service.messageReceived -= FirebaseMessageReceived;
        service.initDone += OnPushNotificationsInitDone;
        service.tokenReceived += TokenReceived;
        service.messageReceived += FirebaseMessageReceived;
        service.AllowPushNotifications(allowNotifications);
        // A second start after the token came has nothing to wait for.
        initializing = !gotToken;
        service.Init(Consent.consent);
        // Woken by the first token instead of looking once per frame: a frame loop with a pending
        // check never idles, and the token may take long or never come.
        await firstToken.Task;
    }

    /// <summary>Applies the account's switch and registers the token with the backend, whatever
    /// the switch says: turning notifications off only keeps them from being shown.</summary>
    public static async Task UpdatePushNotifications(bool enabled)
    {
        if (!gotToken) Log.Error("Trying to send token without having token");
        var service = PushNotificationsService.instance;
        service.AllowPushNotifications(enabled);
        await ServerApi.RegisterFCMToken(service.token!);
    }

    /// <summary>The player opened a notification: the backend hears which one.</summary>
    public static void Opened(FirebaseMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Log.Info("Push notification " + message.messageId + " opened");
        ServerApi.TrackFCMNotification(new PushMessage(message.messageId));
    }

    /// <summary>Back to the state before any start (tests).</summary>
    internal static void ResetForTests()
    {
        initializing = false;
        gotToken = false;
        presenter = null;
        firstToken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private static void OnPushNotificationsInitDone(object sender, bool success, string error)
    {
        PushNotificationsService.instance.initDone -= OnPushNotificationsInitDone;
        if (success) Log.Info("FCM init successful");
        else Log.Error("Push notifications init failed. Error: " + error);
    }

    private static void TokenReceived(string token)
    {
        // The token addresses this device: only its start and length go to the log.
        Log.Info("Got FCM token " + PushTokenText.Mask(token));
        initializing = false;
        gotToken = true;
        firstToken.TrySetResult();
    }

    private static void FirebaseMessageReceived(FirebaseMessage message)
    {
        Log.Info("Got FCM notification message with id " + message.messageId);
        presenter?.Present(message, () => Opened(message));
    }
}
