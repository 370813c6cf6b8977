using Modules.Firebase.Messaging;

namespace Modules.Tests.Firebase.Messaging;

/// <summary>A messaging SDK the test drives: it raises tokens and messages on a worker thread, as
/// the vendor's SDK may.</summary>
internal sealed class FakeMessagingApi : IFirebaseMessagingApi
{
    private bool registrationEnabled;

    /// <summary>A token the SDK hands out the moment registration is switched on, before the call
    /// returns (a vendor that already holds one may).</summary>
    public string? TokenOnEnable { get; set; }

    public bool TokenRegistrationOnInitEnabled
    {
        get => registrationEnabled;
        set
        {
            registrationEnabled = value;
            if (value && TokenOnEnable is { } token) RaiseToken(token);
        }
    }

    public event MessagingTokenReceivedHandler? TokenReceived;

    public event MessagingMessageReceivedHandler? MessageReceived;

    public int TokenListeners => TokenReceived?.GetInvocationList().Length ?? 0;

    public void RaiseToken(string token) => Task.Run(() => TokenReceived?.Invoke(this, token)).Wait();

    public void RaiseMessage(FirebaseMessage message) => Task.Run(() => MessageReceived?.Invoke(this, message)).Wait();

    public override string ToString() => "FakeMessaging";
}
