namespace App.Push;

/// <summary>The desktop's own notifications (outside the window).</summary>
public interface IDesktopNotifications
{
    /// <summary>Shows a notification; false when the desktop has no notification service.
    /// <paramref name="opened"/> runs (on the calling thread's context) when the player clicks it.</summary>
    Task<bool> ShowAsync(string summary, string body, Action opened);
}
