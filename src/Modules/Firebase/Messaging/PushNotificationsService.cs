using Engine.Logging;
using Engine.Threading;

namespace Modules.Firebase.Messaging;

/// <summary>
/// The bridge to the messaging SDK: once Firebase has started it subscribes to the SDK's token and
/// message notifications, keeps the latest token and passes messages on while the player allows
/// notifications. The SDK may call from a worker thread; both events are raised on the main
/// thread, one frame after the SDK's call.
/// </summary>
public sealed class PushNotificationsService : Service
{
    public delegate void TokenReceivedEventHandler(string token);

    public delegate void MessageReceivedEventHandler(FirebaseMessage message);

    private static PushNotificationsService? shared;

    private readonly Func<Service> firebase;
    private IFirebaseMessagingApi? subscribedTo;
    private IMainThreadDispatcher? mainThread;

    internal PushNotificationsService(Func<Service> firebase)
    {
        this.firebase = firebase;
    }

    public static PushNotificationsService instance => shared ??= new PushNotificationsService(() => FirebaseService.instance);

    /// <summary>The latest registration token; null until the SDK has reported one.</summary>
    public string? token { get; private set; }

    public bool notificationsAllowed { get; private set; }

    public event TokenReceivedEventHandler? tokenReceived;

    public event MessageReceivedEventHandler? messageReceived;

    public override void Init(Consent? consent)
    {
        mainThread = MainThread.Current;
        var firebaseService = firebase();
        if (firebaseService.initialized)
        {
            StartWithFirebase();
            return;
        }
        Log.Info("[Notifications] Subscribing for sign in");
        firebaseService.initDone += OnFirebaseInitDone;
    }

    public void AllowPushNotifications(bool notificationsAllowed) => this.notificationsAllowed = notificationsAllowed;

    /// <summary>A fresh service (tests).</summary>
    internal static void ResetForTests(PushNotificationsService? replacement = null)
    {
        shared?.Unsubscribe();
        shared = replacement;
    }

    private void OnFirebaseInitDone(object sender, bool success, string error)
    {
        firebase().initDone -= OnFirebaseInitDone;
        if (success) StartWithFirebase();
        else RaiseInitFailed("[Notifications] PushNotifications will not work correctly because Firebase was not initialized. Error: " + error);
    }

    private void StartWithFirebase()
    {
        var sdk = FirebaseMessaging.api;
        if (sdk is null)
        {
            Log.Error("[Notifications] No messaging SDK is connected (FirebaseMessaging.api is not set)");
            RaiseInitFailed("[Notifications] PushNotifications cannot start: no messaging SDK is connected");
            return;
        }
        SetUpCallbacks(sdk);
        RaiseInitSucceeded();
    }

    private void SetUpCallbacks(IFirebaseMessagingApi sdk)
    {
        Log.Info("[Notifications] Callbacks subscribed.");
        initialized = true;
        // A second start must not double every notification.
        if (ReferenceEquals(subscribedTo, sdk)) return;
        Unsubscribe();
        subscribedTo = sdk;
        // Listening first: the SDK may hand out its token the moment registration is switched on,
        // and a token missed then comes again only when the vendor renews it.
        sdk.TokenReceived += OnTokenReceived;
        sdk.MessageReceived += OnMessageReceived;
        sdk.TokenRegistrationOnInitEnabled = true;
    }

    private void Unsubscribe()
    {
        if (subscribedTo is null) return;
        subscribedTo.TokenReceived -= OnTokenReceived;
        subscribedTo.MessageReceived -= OnMessageReceived;
        subscribedTo = null;
    }

    private void OnTokenReceived(object sender, string newToken) => OnMainThread(() =>
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[Notifications] Received from {0} token {1}", sender, PushTokenText.Mask(newToken)));
        token = newToken;
        tokenReceived?.Invoke(newToken);
        if (!notificationsAllowed) Log.Info("[Notifications] Received  token but user has notifications turned off");
    });

    private void OnMessageReceived(object sender, FirebaseMessage message) => OnMainThread(() =>
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[Notifications] Received message from {0} messageId: {1}", sender, message.messageId));
        if (!notificationsAllowed)
        {
            Log.Info("[Notifications] Received message from firebase but user has notifications turned off");
            return;
        }
        messageReceived?.Invoke(message);
    });

    // Queued work runs at the start of the next frame, whichever thread queued it.
    private void OnMainThread(Action action) => (mainThread ?? MainThread.Current).Post(action);
}
