/*
 * Signs the player in through the Facebook or Google adapter and turns the result into a backend
 * login or a link to the active account. A public entry takes the shared loggingIn guard, stores
 * the error callback and picks the delegate that receives the signed-in user; it then starts the
 * adapter, initialising it first if needed. The adapter's events carry control from there: init
 * handler, done handler, chosen delegate, backend flow. The guard stays held across these
 * callbacks, so every way out must free it, through ReportError on a failed sign-in or through the
 * backend flow when it ends.
 */
using App.Backend;
using Engine.Logging;
using Modules;
using Modules.GraphQL;

namespace App.LoginFlows;

// Facebook and Google sign-in, shared by logging in and connecting. The handlers take themselves
// off the adapter's events when they run, and every attempt puts them on afresh (never twice), so
// one sign-in always ends in exactly one login or link request.
public static partial class Login
{
    /// <summary>
    /// Field names passed to LogMask.MaskJson when the signed-in user is logged; a new secret field
    /// on the user type needs its name here too.
    /// </summary>
    private static readonly IReadOnlySet<string> facebookSecrets = LogMask.Names(["accessToken", "authToken"]);
    private static readonly IReadOnlySet<string> googleSecrets = LogMask.Names(["IdToken", "AuthCode"]);

    /// <summary>The Facebook adapter in use (the shared one).</summary>
    public static FacebookSDK? facebookLogin { get; private set; }

    /// <summary>The Google adapter, made on first use and kept.</summary>
    public static GoogleSignIn? googleLogin { get; private set; }

    /// <summary>
    /// Decides whether the next finished sign-in logs in or links. It must be set before the
    /// adapter starts, and it keeps its value until the next attempt overwrites it.
    /// </summary>
    private static Action<FacebookSDK.UserInfo>? onFacebookSignIn;
    private static Action<GoogleSignInUser>? onGoogleSignIn;

    /// <summary>The login or link request started after the last sign-in, so a test can wait for it.</summary>
    internal static Task? pendingSocialFlow { get; private set; }

    /// <summary>
    /// Returns before the sign-in is finished; the outcome arrives through the adapter's events.
    /// While another flow runs, the call does nothing: onLoginError is not invoked and the running
    /// flow keeps its own callback.
    /// </summary>
    public static void LoginWithFacebook(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Logging in with Facebook account");
        onError = onLoginError;
        onFacebookSignIn = LoginWithFacebookAndStartGame;
        ProcessFacebookSignIn();
    }

    /// <summary>
    /// Here onLoginError hears only of a failed or cancelled sign-in. Once the link request has
    /// started, ConnectSocialAccount shows a refusal in its own dialog and only logs a failed
    /// request.
    /// </summary>
    public static void ConnectToFacebook(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Connecting active account with Facebook account");
        onError = onLoginError;
        onFacebookSignIn = ConnectFacebookAccountAndStartGame;
        ProcessFacebookSignIn();
    }

    public static void LoginWithGoogle(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Logging in with Google account");
        onError = onLoginError;
        onGoogleSignIn = LoginWithGoogleAndStartGame;
        ProcessGoogleSignIn();
    }

    public static void ConnectToGoogle(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Connecting active account with Google account");
        onError = onLoginError;
        onGoogleSignIn = ConnectGoogleAccountAndStartGame;
        ProcessGoogleSignIn();
    }

    private static void ProcessFacebookSignIn()
    {
        var adapter = FacebookSDK.instance;
        facebookLogin = adapter;
        // Removing a handler that is not attached does nothing, so this pair leaves one
        // subscription even if an earlier attempt never reported back.
        adapter.loginDone -= FacebookSignInDone;
        adapter.loginDone += FacebookSignInDone;
        if (adapter.initialized)
        {
            adapter.Login();
            return;
        }
        // Login has to wait for initialisation, so the init handler makes that call instead.
        adapter.initDone -= OnFacebookLoginInitialized;
        adapter.initDone += OnFacebookLoginInitialized;
        adapter.Init(Consent.consent);
    }

    private static void OnFacebookLoginInitialized(object sender, bool success, string error)
    {
        var adapter = facebookLogin;
        if (adapter is not null) adapter.initDone -= OnFacebookLoginInitialized;
        if (success && adapter is not null && ReferenceEquals(sender, adapter))
        {
            adapter.Login();
            return;
        }
        // No sign-in follows this attempt, so its done-handler must not wait for the next one.
        if (adapter is not null) adapter.loginDone -= FacebookSignInDone;
        // Reaching this with success true means the sender was not the stored adapter, so the
        // message names the sender; otherwise it carries the adapter's error.
        Log.Error(success ? string.Format("Facebook Login failed - Invalid sender '{0}'", sender) : "Facebook Login failed - " + error);
        ReportError(errorFailedToLogin);
    }

    private static void FacebookSignInDone(bool success, bool canceled, string error)
    {
        var adapter = facebookLogin;
        if (adapter is not null) adapter.loginDone -= FacebookSignInDone;
        if (!success)
        {
            Log.Error("Facebook Login failed - " + (canceled ? "operation canceled" : error));
            // A cancel passes no key, so the starter's callback gets null and has nothing to show,
            // yet the guard is still freed.
            ReportError(canceled ? null : errorFailedToLogin);
            return;
        }
        Log.Info("Facebook Login done");
        var userInfo = adapter?.userInfo;
        if (userInfo is null)
        {
            Log.Error("Facebook Login failed - the adapter holds no user data");
            ReportError(errorFailedToLogin);
            return;
        }
        // The guard is still held here; the flow started by the delegate frees it.
        onFacebookSignIn?.Invoke(userInfo);
    }

    private static void LoginWithFacebookAndStartGame(FacebookSDK.UserInfo userInfo)
    {
        Log.Info("FacebookLoginData: " + LogMask.MaskJson(Backend.Extensions.Serialize(userInfo), facebookSecrets));
        // Started turns an exception thrown while building the request into a failed task, so
        // LoginAndStartGame handles it like a failed request. With creating false, a failure is
        // reported as "enter_fail".
        pendingSocialFlow = Logged(LoginAndStartGame(Started(() => ServerApi.LoginWithFacebook(UUID.uuid, Consent.consent, userInfo)), creating: false));
    }

    /// <summary>
    /// The request goes in as a delegate without Started, because ConnectSocialAccount calls it
    /// inside its own try.
    /// </summary>
    private static void ConnectFacebookAccountAndStartGame(FacebookSDK.UserInfo userInfo) =>
        pendingSocialFlow = Logged(ConnectSocialAccount(FacebookPlatform,
            () => ServerApi.AddLoginMethodFacebook(UUID.uuid, userInfo), translateBackendError: false));

    private static void ProcessGoogleSignIn()
    {
        // Keeping the adapter lets a later attempt find it initialised and go straight to SignIn.
        var adapter = googleLogin ??= new GoogleSignIn();
        adapter.signInDone -= GoogleSignInDone;
        adapter.signInDone += GoogleSignInDone;
        if (adapter.initialized)
        {
            adapter.SignIn();
            return;
        }
        adapter.initDone -= GoogleLoginInitialized;
        adapter.initDone += GoogleLoginInitialized;
        adapter.Init(Consent.consent);
    }

    private static void GoogleLoginInitialized(object sender, bool success, string error)
    {
        var adapter = googleLogin;
        // Taken off here too: a start that failed must not sign in twice after the next one.
        if (adapter is not null) adapter.initDone -= GoogleLoginInitialized;
        if (success && adapter is not null && ReferenceEquals(sender, adapter))
        {
            adapter.SignIn();
            return;
        }
        if (adapter is not null) adapter.signInDone -= GoogleSignInDone;
        Log.Error(success ? string.Format("GoogleSignIn init failed - Invalid sender '{0}'", sender) : "GoogleSignIn init failed - " + error);
        ReportError(errorFailedToLogin);
    }

    /// <summary>
    /// A reported success without a user counts as a failure. The exception may then be null, which
    /// leaves the placeholders in the logged text empty.
    /// </summary>
    private static void GoogleSignInDone(bool success, GoogleSignInUser? user, Exception? exception, bool canceled)
    {
        Backend.Extensions.LongLog("GoogleSignIn user: " + LogMask.MaskJson(Backend.Extensions.Serialize(user), googleSecrets), logPieceLength);
        if (googleLogin is { } adapter) adapter.signInDone -= GoogleSignInDone;
        if (!success || user is null)
        {
            Log.Error("GoogleSignIn sign in failed - " + (canceled
                ? "operation canceled"
                : string.Format("EXCEPTION {0}\n\nSTACK TRACE {1}\n\nTOSTRING {2}", exception?.Message, exception?.StackTrace, exception)));
            ReportError(canceled ? null : errorFailedToLogin);
            return;
        }
        Log.Info("Google Login done");
        onGoogleSignIn?.Invoke(user);
    }

    private static void LoginWithGoogleAndStartGame(GoogleSignInUser user) =>
        pendingSocialFlow = Logged(LoginAndStartGame(Started(() => ServerApi.LoginWithGoogle(UUID.uuid, Consent.consent, user.IdToken)), creating: false));

    private static void ConnectGoogleAccountAndStartGame(GoogleSignInUser user) =>
        pendingSocialFlow = Logged(ConnectSocialAccount(GooglePlatform,
            () => ServerApi.AddLoginMethodGoogle(UUID.uuid, user.IdToken), translateBackendError: true));

    /// <summary>Nobody awaits a flow started from an adapter's event: its failure goes to the log.</summary>
    private static async Task Logged(Task flow)
    {
        // The task returned here does not fail when the flow does, so waiting on pendingSocialFlow
        // does not rethrow the flow's error.
        try
        {
            await flow;
        }
        catch (Exception e)
        {
            // Both flows free the guard in a finally, but LoginAndStartGame checks its argument
            // before entering its try; this covers a failure there.
            loggingIn = false;
            Log.Error("Social login flow failed: " + e);
        }
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        // The Facebook adapter is shared and outlives the reset, so the handlers must come off
        // before the reference is cleared. The Google adapter is simply dropped, and the next
        // attempt makes a new one.
        if (facebookLogin is { } facebook)
        {
            facebook.loginDone -= FacebookSignInDone;
            facebook.initDone -= OnFacebookLoginInitialized;
        }
        loggingIn = false;
        onError = null;
        facebookLogin = null;
        googleLogin = null;
        onFacebookSignIn = null;
        onGoogleSignIn = null;
        pendingSocialFlow = null;
    }
}
