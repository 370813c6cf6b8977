using Engine.Hosting;
using Engine.Logging;
using Modules.Firebase.Messaging;

namespace App.Push;

/// <summary>
/// Where a push message shows: as a banner in the window while the player looks at it; as a
/// desktop notification while the window is in the background and the desktop has a notification
/// service; otherwise as a banner too, so nothing is lost (the missing service is logged once).
/// Clicking a desktop notification brings the window to the front before it opens the message.
/// </summary>
public sealed class NotificationDisplay(GameHost host, IWindowFocus focus, IDesktopNotifications desktop) : INotificationPresenter
{
    private bool desktopMissingLogged;

    /// <summary>The last showing started, so a test can wait for it.</summary>
    internal Task? pending { get; private set; }

    public void Present(FirebaseMessage message, Action opened)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!message.hasNotification)
        {
            Log.Info("Push message " + message.messageId + " has nothing to show");
            return;
        }
        pending = PresentAsync(message, opened);
    }

    private async Task PresentAsync(FirebaseMessage message, Action opened)
    {
        var title = message.title ?? "";
        var body = message.body ?? "";
        if (!focus.IsFocused)
        {
            if (await ShownOnDesktop(title, body, () => OpenedFromDesktop(opened))) return;
            if (!desktopMissingLogged)
            {
                desktopMissingLogged = true;
                Log.Warning("The desktop has no notification service; push notifications show in the window only");
            }
        }
        PushBanner.Show(host, title, body, opened);
    }

    // The player clicked it outside the window, which is behind others or minimised: what it
    // opens must be seen.
    private void OpenedFromDesktop(Action opened)
    {
        void Open()
        {
            focus.Raise();
            opened();
        }
        if (host.IsMainThread) Open();
        else host.Post(Open);
    }

    // A desktop that fails in any way of its own costs the banner nothing.
    private async Task<bool> ShownOnDesktop(string title, string body, Action opened)
    {
        try
        {
            return await desktop.ShowAsync(title, body, opened);
        }
        catch (Exception e)
        {
            Log.Warning("The desktop notification failed; the message shows in the window: " + e.Message);
            return false;
        }
    }
}
