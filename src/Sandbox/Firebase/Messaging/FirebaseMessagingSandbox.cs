using Engine.Logging;
using Modules.Firebase.Messaging;

namespace Sandbox.Firebase.Messaging;

/// <summary>
/// Stands in for the Firebase Cloud Messaging SDK: once token registration is switched on it hands out
/// the install's token (kept on disk, the same every start until <see cref="RefreshToken"/>), and
/// receives messages for it over the stand-in backend's push channel. Like the vendor's SDK it
/// reports tokens and messages on a worker thread.
/// </summary>
public sealed class FirebaseMessagingSandbox : IFirebaseMessagingApi, IDisposable
{
    private readonly FirebaseMessagingSandboxSettings settings;
    private readonly PushTokenStore tokens;
    private readonly TimeProvider time;
    private readonly PushChannel? channel;
    private readonly object gate = new();
    private bool registrationEnabled;
    private bool started;

    public FirebaseMessagingSandbox(FirebaseMessagingSandboxSettings settings, PushTokenStore tokens, IPushConnector connector, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        this.tokens = tokens;
        this.time = time;
        if (Uri.TryCreate(settings.pushUrl, UriKind.Absolute, out var url) && url.Scheme is "ws" or "wss")
            channel = new PushChannel(url, connector, time, message => MessageReceived?.Invoke(this, message));
        else
            Log.Error("[Sandbox] The messaging stand-in's pushUrl is not a ws:// or wss:// address; no messages will arrive");
    }

    /// <summary>The stand-in as the app uses it: the token in the data folder, the real channel, the system clock.</summary>
    public static FirebaseMessagingSandbox Create(FirebaseMessagingSandboxSettings settings, string dataFolder) =>
        new(settings, new PushTokenStore(Path.Combine(dataFolder, "Sandbox", "push-token.txt")), new WebSocketPushConnector(), TimeProvider.System);

    public event MessagingTokenReceivedHandler? TokenReceived;

    public event MessagingMessageReceivedHandler? MessageReceived;

    /// <summary>The token handed out in this run, or null before (and without) one.</summary>
    public string? CurrentToken { get; private set; }

    public PushChannel? Channel => channel;

    public bool TokenRegistrationOnInitEnabled
    {
        get
        {
            lock (gate) return registrationEnabled;
        }
        set
        {
            lock (gate)
            {
                registrationEnabled = value;
                if (!value || started) return;
                started = true;
            }
            _ = Task.Run(HandOutFirstToken);
        }
    }

    /// <summary>Hands out a new token, as the vendor does now and then: it is reported like the first,
    /// and the channel moves over to it.</summary>
    public void RefreshToken()
    {
        if (settings.failToken) return;
        HandOut(tokens.Renew());
    }

    public override string ToString() => nameof(FirebaseMessagingSandbox);

    public void Dispose() => channel?.Dispose();

    private async Task HandOutFirstToken()
    {
        if (settings.delayMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(settings.delayMs), time).ConfigureAwait(false);
        if (settings.failToken)
        {
            Log.Warning("[Sandbox] The messaging stand-in hands out no token (failToken is on)");
            return;
        }
        HandOut(tokens.LoadOrCreate());
    }

    private void HandOut(string token)
    {
        CurrentToken = token;
        channel?.Start(token);
        TokenReceived?.Invoke(this, token);
    }
}
