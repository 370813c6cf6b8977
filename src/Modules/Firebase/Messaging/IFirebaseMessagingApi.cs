namespace Modules.Firebase.Messaging;

/// <summary>The messaging SDK's token notification: <paramref name="sender"/> is the SDK.</summary>
public delegate void MessagingTokenReceivedHandler(object sender, string token);

/// <summary>The messaging SDK's message notification: <paramref name="sender"/> is the SDK.</summary>
public delegate void MessagingMessageReceivedHandler(object sender, FirebaseMessage message);

/// <summary>
/// The part of the Firebase Cloud Messaging SDK the push service uses. Like the vendor's SDK, an
/// implementation may raise both notifications on a worker thread.
/// </summary>
public interface IFirebaseMessagingApi
{
    /// <summary>When true, the SDK gets a token as soon as it can (and on every refresh) and
    /// reports it through <see cref="TokenReceived"/>.</summary>
    bool TokenRegistrationOnInitEnabled { get; set; }

    event MessagingTokenReceivedHandler? TokenReceived;

    event MessagingMessageReceivedHandler? MessageReceived;
}
