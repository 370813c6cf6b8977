using System.Text.Json;
using Engine.Logging;
using Engine.Threading;
using Modules.GraphQL;

namespace Modules.Firebase;

/// <summary>
/// Starts the Firebase SDK with the player's consent and wraps Firebase Authentication: anonymous
/// and credential sign-in, linking an anonymous user to a game service, and the user's ID token.
/// SDK results are handled on the main thread.
/// </summary>
public sealed class FirebaseService : Service
{
    /// <summary>The error of every Play Games sign-in or link: this build has no Play Games SDK.</summary>
    public const string playGamesMissing = "Google Play Games is not installed in project but we're trying to use it on Android";

    private static readonly JsonSerializerOptions logJson = new() { IncludeFields = true };
    private static readonly IReadOnlySet<string> socialSecrets = LogMask.Names(["serverAuthCode", "platformToken"]);
    private static FirebaseService? shared;

    public static FirebaseService instance => shared ??= new FirebaseService();

    /// <summary>
    /// The Firebase SDK this service drives. The app sets it at start (the sandbox stand-in);
    /// tests set a double. Left unset, starting fails with an error that says so.
    /// </summary>
    public static IFirebaseAppApi? api { get; set; }

    /// <summary>The default Authentication instance, set once the SDK has started.</summary>
    public IFirebaseAuthApi? auth { get; private set; }

    /// <summary>A Firebase user is signed in through this service.</summary>
    public bool signedIn { get; set; }

    /// <summary>The last ID token fetched for the signed-in user (a secret: never log it).</summary>
    public string idToken { get; set; } = "";

    public FirebaseUser? currentUser => auth?.CurrentUser;

    public event SignInEventHandler? signInDone;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            RaiseInitFailed("User has not given consent. cannot initialize Firebase");
            return;
        }
        var sdk = api;
        if (sdk is null)
        {
            const string notWired = "[Firebase] No Firebase SDK is connected (FirebaseService.api is not set)";
            Log.Error(notWired);
            RaiseInitFailed(notWired);
            return;
        }
        var main = MainThread.Current;
        Task<DependencyStatus> check;
        try
        {
            check = sdk.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }
        check.WhenSettled(main, done => _ = OnDependenciesChecked(sdk, done, main));
    }

    // Main thread, with the check settled.
    private async Task OnDependenciesChecked(IFirebaseAppApi sdk, Task<DependencyStatus> check, IMainThreadDispatcher main)
    {
        DependencyStatus status;
        try
        {
            status = await check.ConfigureAwait(true);
        }
        catch (Exception e)
        {
            var reason = e is OperationCanceledException ? "the check was cancelled" : e.Message;
            Log.Error("[Firebase] Dependency check failed: " + reason);
            RaiseInitFailed(string.Format("[Firebase] Could not resolve all dependencies: {0}", reason));
            return;
        }
        if (status != DependencyStatus.Available)
        {
            RaiseInitFailed(string.Format("[Firebase] Could not resolve all dependencies: {0}", status));
            return;
        }
        auth = sdk.DefaultAuth;
        Log.Info("[Firebase] Initialized");
        RaiseInitSucceeded();
        if (auth.CurrentUser is null) return;
        Log.Info("[Firebase] Have user signed in after init already!");
        signedIn = true;
        try
        {
            idToken = await RequestToken(auth).ResumeOn(main).ConfigureAwait(true);
            Log.Info("[Firebase] ID token received for the signed-in user");
        }
        catch (Exception e)
        {
            Log.Warning("[Firebase] No ID token received for the signed-in user: "
                + (e is OperationCanceledException ? "the request was cancelled" : e.Message));
        }
    }

    /// <summary>
    /// Signs the player in, preferring what exists: a non-anonymous user is kept, an anonymous one
    /// is linked to the game service, and with no user the game service's player or an anonymous
    /// user is signed in. <paramref name="accountLinkFailed"/> is called when linking fails.
    /// </summary>
    public async Task SignIn(GameService? gameService, Action? accountLinkFailed)
    {
        if (signedIn)
        {
            Log.Error("[Firebase] Already signed in! Cannot sign in again");
            return;
        }
        var social = gameService is { initialized: true } ? gameService.playerSocialInfo : null;
        var user = currentUser;
        if (user is not null)
        {
            Log.Info(string.Format("[Firebase] Previous Sign In: Name {0}, anonymous {1}, provider {2}",
                user.DisplayName, user.IsAnonymous, user.ProviderId));
            if (social is not null && user.IsAnonymous && gameService is not null)
            {
                LinkCurrentUser(gameService,
                    _ =>
                    {
                        Log.Info("[Firebase] Could not link account with GameService, GameService probably has its own account already");
                        accountLinkFailed?.Invoke();
                    },
                    linked =>
                    {
                        Log.Info("[Firebase] Linking account done");
                        signedIn = true;
                        signInDone?.Invoke(true, linked, null);
                    });
                return;
            }
            signedIn = true;
            signInDone?.Invoke(true, user, null);
            return;
        }
        if (social is not null) await SignInSocial(social).ConfigureAwait(true);
        else await SignInAnonymous().ConfigureAwait(true);
    }

    /// <summary>Signs in with a game service's player; this build has no Play Games SDK, so the
    /// returned task fails.</summary>
    public Task SignInSocial(PlayerSocialInfo? playerSocialInfo) =>
        Task.FromException(new FirebaseException(0, playGamesMissing));

    /// <summary>Links the current user to the game service's player; this build has no Play Games
    /// SDK, so <paramref name="failed"/> is called.</summary>
    public void LinkCurrentUser(GameService gameService, Action<Exception> failed, Action<FirebaseUser> succeeded)
    {
        ArgumentNullException.ThrowIfNull(gameService);
        ArgumentNullException.ThrowIfNull(failed);
        var user = currentUser;
        Log.Info("[Firebase] Linking current user " + user?.DisplayName + " ID " + user?.UserId + " from provider "
            + user?.ProviderId + " to Social platform");
        Log.Info(LogMask.MaskJson(JsonSerializer.Serialize(gameService.playerSocialInfo, logJson), socialSecrets));
        failed(new FirebaseException(0, playGamesMissing));
    }

    public Task SignInAnonymous() => SignIn(null, anonymousSignIn: true);

    public Task SignInFacebook(string accessToken) => SignIn(FirebaseCredential.Facebook(accessToken), false);

    public Task SignInGoogle(GoogleSignIn? googleSignIn)
    {
        if (googleSignIn is not { initialized: true })
            return Task.FromException(new InvalidOperationException("Cannot sign in to Firebase with uninitialized GoogleSignIn"));
        if (googleSignIn.user is null)
            return Task.FromException(new InvalidOperationException("You must sign in to Google first before trying to sign in to Firebase"));
        return SignIn(FirebaseCredential.Google(googleSignIn.user.IdToken), false);
    }

    public async Task SignInGameCenter()
    {
        var sdk = auth ?? throw new InvalidOperationException("[Firebase] Cannot sign in without being initialized");
        var credential = await sdk.GetGameCenterCredentialAsync().ResumeOn(MainThread.Current).ConfigureAwait(true);
        await SignIn(credential, false).ConfigureAwait(true);
    }

    public Task SignInGooglePlayGames(PlayerSocialInfo playerSocialInfo)
    {
        ArgumentNullException.ThrowIfNull(playerSocialInfo);
        return SignIn(FirebaseCredential.PlayGames(playerSocialInfo.serverAuthCode), false);
    }

    /// <summary>Signs in with <paramref name="credential"/>, or anonymously.</summary>
    public Task SignIn(FirebaseCredential? credential, bool anonymousSignIn)
    {
        var sdk = auth;
        if (!initialized || sdk is null)
        {
            Log.Error("[Firebase] Cannot sign in without being initialized");
            return Task.CompletedTask;
        }
        if (signedIn)
        {
            Log.Error("[Firebase] Already signed in to Firebase! Ignoring sign in attempt");
            return Task.CompletedTask;
        }
        if (anonymousSignIn)
        {
            Log.Info("[Firebase] Signing in anonymously");
            return FinishSignIn(sdk, Start(sdk.SignInAnonymouslyAsync));
        }
        ArgumentNullException.ThrowIfNull(credential);
        Log.Info("[Firebase] Signing in with credential provided by " + credential.Provider);
        return FinishSignIn(sdk, Start(() => sdk.SignInWithCredentialAsync(credential)));
    }

    /// <summary>A fresh ID token for the signed-in user, also kept in <see cref="idToken"/>. Fails
    /// when the service has not started or nobody is signed in.</summary>
    public async Task<string> RefreshIdToken(bool forceRefresh = false)
    {
        var sdk = auth ?? throw new InvalidOperationException("[Firebase] Cannot get an ID token without being initialized");
        if (sdk.CurrentUser is null) throw new InvalidOperationException("[Firebase] Cannot get an ID token without a signed-in user");
        idToken = await Start(() => sdk.GetIdTokenAsync(forceRefresh)).ResumeOn(MainThread.Current).ConfigureAwait(true);
        return idToken;
    }

    public void SignOut()
    {
        var user = currentUser;
        Log.Info("[Firebase] Signing out user " + user?.DisplayName + " [id " + user?.UserId + "]");
        auth?.SignOut();
        signedIn = false;
    }

    private async Task FinishSignIn(IFirebaseAuthApi sdk, Task<FirebaseUser> signInTask)
    {
        var main = MainThread.Current;
        var signIn = signInTask.ResumeOn(main);
        FirebaseUser user;
        try
        {
            user = await signIn.ConfigureAwait(true);
        }
        catch (Exception) when (signIn.IsCanceled)
        {
            Log.Error("[Firebase] Sign In task was canceled");
            return;
        }
        catch (Exception) when (signIn.Exception is { } failure)
        {
            ReportSignInFailure(failure);
            return;
        }
        var token = RequestToken(sdk).ResumeOn(main);
        try
        {
            idToken = await token.ConfigureAwait(true);
        }
        catch (Exception) when (token.IsCanceled)
        {
            Log.Error("[Firebase] Signed in, but no user token was received after the successful sign in");
            return;
        }
        catch (Exception) when (token.Exception is { } failure)
        {
            ReportSignInFailure(failure);
            return;
        }
        Log.Info("[Firebase] Firebase User signed in successfully via " + user.ProviderId + ": " + user.DisplayName
            + " (" + user.UserId + ") ");
        signedIn = true;
        signInDone?.Invoke(true, user, null);
    }

    private void ReportSignInFailure(AggregateException failure)
    {
        Log.Error(string.Format("[Firebase] SignIn encountered an error: {0}", failure));
        // The SDK may nest aggregates; each real error gets its own line.
        var errors = failure.Flatten().InnerExceptions;
        for (var i = 0; i < errors.Count; i++)
            Log.Error(string.Format("[Firebase] ERROR[{0}]: {1}", i, errors[i].Message));
        signInDone?.Invoke(false, null, failure);
    }

    private static Task<string> RequestToken(IFirebaseAuthApi sdk) => Start(() => sdk.GetIdTokenAsync(forceRefresh: true));

    // An SDK call that throws instead of returning a faulted task is treated as the faulted task.
    private static Task<T> Start<T>(Func<Task<T>> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    internal static void Reset()
    {
        shared = null;
        api = null;
    }
}
