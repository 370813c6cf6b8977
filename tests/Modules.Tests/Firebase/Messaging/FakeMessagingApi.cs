using Modules.Firebase.Messaging;

namespace Modules.Tests.Firebase.Messaging;

/// <summary>A messaging SDK the test drives: it raises tokens and messages on a worker thread, as
/// the vendor's SDK may.</summary>
internal sealed class FakeMessagingApi : IFirebaseMessagingApi
{
    public bool TokenRegistrationOnInitEnabled { get; set; }

    public event MessagingTokenReceivedHandler? TokenReceived;

    public event MessagingMessageReceivedHandler? MessageReceived;

    public int TokenListeners => TokenReceived?.GetInvocationList().Length ?? 0;

    public void RaiseToken(string token) => Task.Run(() => TokenReceived?.Invoke(this, token)).Wait();

    public void RaiseMessage(FirebaseMessage message) => Task.Run(() => MessageReceived?.Invoke(this, message)).Wait();

    public override string ToString() => "FakeMessaging";
}
