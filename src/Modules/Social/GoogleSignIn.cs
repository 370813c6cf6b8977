using Engine.Logging;
using Engine.Threading;

namespace Modules;

/// <summary>
/// The Google Sign-In adapter. Not shared: a login flow makes one and keeps it. Sign-in results
/// reach <see cref="signInDone"/> on the main thread.
/// </summary>
public sealed class GoogleSignIn : Service
{
    /// <summary>A sign-in's result: the user on success, the SDK's exception on a fault, neither
    /// when cancelled.</summary>
    public delegate void SignInEventHandler(bool success, GoogleSignInUser? user, Exception? exception, bool canceled);

    /// <summary>
    /// The Google Sign-In SDK the adapters drive. The app sets it at start (the sandbox stand-in);
    /// tests set a double. Left unset, starting fails with an error that says so.
    /// </summary>
    public static IGoogleSignInApi? api { get; set; }

    private IGoogleSignInApi? configured;

    public event SignInEventHandler? signInDone;

    /// <summary>The signed-in user, or null.</summary>
    public GoogleSignInUser? user { get; private set; }

    public bool signedIn => user is not null;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            RaiseInitFailed("Consent not valid");
            return;
        }
        var settings = GoogleSignInSettings.instance;
        if (settings is null)
        {
            RaiseInitFailed("Could not load GoogleSignInSettings from Resources");
            return;
        }
        var sdk = api;
        if (sdk is null)
        {
            const string notWired = "No Google Sign-In SDK is connected (GoogleSignIn.api is not set)";
            Log.Error(notWired);
            RaiseInitFailed(notWired);
            return;
        }
        sdk.Configure(new GoogleSignInConfiguration
        {
            WebClientId = settings.webClientId,
            UseGameSignIn = false,
            RequestAuthCode = true,
            RequestEmail = true,
            RequestIdToken = true,
        });
        configured = sdk;
        RaiseInitSucceeded();
    }

    public void SignIn() => Deliver(configured is null ? NotStarted() : configured.SignIn());

    public void SignInSilently() => Deliver(configured is null ? NotStarted() : configured.SignInSilently());

    public void SignOut()
    {
        Log.Info("Signing out from Google");
        (configured ?? api)?.SignOut();
        user = null;
    }

    private static Task<GoogleSignInUser> NotStarted() =>
        Task.FromException<GoogleSignInUser>(new InvalidOperationException("Google Sign-In was used before Init() succeeded"));

    // The SDK may finish on any thread; the result is always handed over on the main thread.
    private void Deliver(Task<GoogleSignInUser> signIn) => signIn.WhenSettled(MainThread.Current, done => _ = Finish(done));

    // Main thread, with the sign-in settled.
    private async Task Finish(Task<GoogleSignInUser> signIn)
    {
        try
        {
            user = await signIn.ConfigureAwait(true);
        }
        catch (Exception) when (signIn.IsCanceled)
        {
            signInDone?.Invoke(false, null, null, true);
            return;
        }
        catch (Exception) when (signIn.Exception is { } failure)
        {
            var error = failure.InnerExceptions.Count == 1 ? failure.InnerException : failure;
            signInDone?.Invoke(false, null, error, false);
            return;
        }
        signInDone?.Invoke(true, user, null, false);
    }
}
