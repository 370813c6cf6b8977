using Engine.Logging;

namespace App.LoginFlows;

// Facebook and Google sign-in, shared by logging in and connecting.
public static partial class Login
{
    public static void LoginWithFacebook(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Logging in with Facebook account");
        onError = onLoginError;
        ProcessFacebookSignIn();
    }

    public static void ConnectToFacebook(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Connecting active account with Facebook account");
        onError = onLoginError;
        ProcessFacebookSignIn();
    }

    public static void LoginWithGoogle(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Logging in with Google account");
        onError = onLoginError;
        ProcessGoogleSignIn();
    }

    public static void ConnectToGoogle(Action<string?>? onLoginError)
    {
        if (loggingIn) return;
        loggingIn = true;
        Log.Info("Connecting active account with Google account");
        onError = onLoginError;
        ProcessGoogleSignIn();
    }

    // The sign-in adapters are wired here once they exist; until then a social login fails cleanly.
    private static void ProcessFacebookSignIn()
    {
        Log.Error("Facebook Login failed - no Facebook adapter in this build");
        ReportError(errorFailedToLogin);
    }

    private static void ProcessGoogleSignIn()
    {
        Log.Error("GoogleSignIn init failed - no Google adapter in this build");
        ReportError(errorFailedToLogin);
    }
}
