namespace Modules.Firebase;

/// <summary>
/// Listens for Firebase Dynamic Links once Firebase has started and hands each link to
/// <see cref="linkReceived"/>.
/// </summary>
public sealed class DynamicLinksService : Service, IDisposable
{
    /// <summary>The Dynamic Links SDK; set at start like <see cref="FirebaseService.api"/>.</summary>
    public static IDynamicLinksApi? api { get; set; }

    private IDynamicLinksApi? attachedTo;

    /// <summary>The service is attached to the SDK's link event.</summary>
    public bool subscribed { get; private set; }

    public event Action<ReceivedDynamicLink>? linkReceived;

    /// <summary>Detaches from the SDK; the SDK's event would otherwise keep this service alive.</summary>
    public void Dispose()
    {
        if (subscribed) Unsubscribe();
    }

    /// <summary>Starts listening once Firebase has started; the consent is not examined.</summary>
    public override void Init(Consent? consent)
    {
        var firebase = FirebaseService.instance;
        if (firebase.initialized)
        {
            Subscribe();
            return;
        }
        firebase.initDone += OnFirebaseInitialized;
    }

    private void OnFirebaseInitialized(object sender, bool success, string error)
    {
        if (!success)
        {
            RaiseInitFailed("Dynamic Link listener is NOT initialized because Firebase init failed.");
            return;
        }
        FirebaseService.instance.initDone -= OnFirebaseInitialized;
        Subscribe();
    }

    private void Subscribe()
    {
        var sdk = api;
        if (sdk is null)
        {
            RaiseInitFailed("No Dynamic Links SDK is connected (DynamicLinksService.api is not set)");
            return;
        }
        sdk.DynamicLinkReceived += DynamicLinkReceived;
        attachedTo = sdk;
        subscribed = true;
        RaiseInitSucceeded();
    }

    private void Unsubscribe()
    {
        if (attachedTo is not null) attachedTo.DynamicLinkReceived -= DynamicLinkReceived;
        attachedTo = null;
        subscribed = false;
    }

    private void DynamicLinkReceived(object? sender, ReceivedDynamicLinkEventArgs? e)
    {
        if (e is not null) linkReceived?.Invoke(e.ReceivedDynamicLink);
    }
}
