using Modules.Firebase.Messaging;

namespace App.Push;

/// <summary>Shows a push message to the player; <c>opened</c> runs when the player opens it.</summary>
public interface INotificationPresenter
{
    void Present(FirebaseMessage message, Action opened);
}
