namespace Modules.Firebase.Messaging;

/// <summary>
/// A push message as the messaging service delivers it: its id (always present; the service drops
/// messages without one), who sent it, the notification's title and body when it has one, and the
/// data members.
/// </summary>
public sealed record FirebaseMessage(
    string messageId,
    string from,
    string? title,
    string? body,
    IReadOnlyDictionary<string, string> data)
{
    /// <summary>Whether there is anything to show the player.</summary>
    public bool hasNotification => !string.IsNullOrWhiteSpace(title) || !string.IsNullOrWhiteSpace(body);
}
