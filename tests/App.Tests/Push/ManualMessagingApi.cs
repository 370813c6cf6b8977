using Modules.Firebase.Messaging;

namespace App.Tests.Push;

/// <summary>A messaging SDK whose token comes when the test hands it over.</summary>
internal sealed class ManualMessagingApi : IFirebaseMessagingApi
{
    public bool TokenRegistrationOnInitEnabled { get; set; }

    public event MessagingTokenReceivedHandler? TokenReceived;

    public event MessagingMessageReceivedHandler? MessageReceived;

    public void GiveToken(string token) => TokenReceived?.Invoke(this, token);

    public void Deliver(FirebaseMessage message) => MessageReceived?.Invoke(this, message);
}
