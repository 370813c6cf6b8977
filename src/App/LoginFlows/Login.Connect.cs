using App.Backend;
using App.Dialogs;
using App.Screens;
using App.Session;
using Engine.Logging;
using Modules;
using Modules.Localization;

namespace App.LoginFlows;

// Linking a further login method to the active account, and the explicit logout.
public static partial class Login
{
    public const string connectedEmailText = "Email account connected!";
    public const string connectedFacebookText = "Facebook account connected!";
    public const string connectedGoogleText = "Google account connected!";

    private const string FacebookPlatform = "Facebook";
    private const string GooglePlatform = "Google";

    /// <summary>Links an e-mail login to the active account. A refusal shows the translated backend
    /// error and gives false; a failed request fails the task. Not guarded: the popup that starts it
    /// has its own state.</summary>
    public static async Task<bool> ConnectEmail(string email, string password)
    {
        var close = Localization.Translate(closeKey);
        // An address that is none is told as such before anything is sent.
        if (!string.IsNullOrEmpty(email) && !EmailAddress.IsValid(email))
        {
            Log.Error("Error connecting to email: " + errorInvalidEmail);
            await ErrorDialog.Show(PlatformHeader("Email"), Localization.Translate(errorInvalidEmail), close, "");
            return false;
        }
        var answer = await ServerApi.AddLoginMethodEmail(UUID.uuid, email, password);
        if (answer?.result != true)
        {
            var error = answer?.error ?? errorFailedToLogin;
            Log.Error("Error connecting to email: " + error);
            await ErrorDialog.Show(PlatformHeader("Email"), Localization.Translate(error), close, "");
            return false;
        }
        await Dialog.Show(connectedEmailText, close, "");
        BackToGame();
        return true;
    }

    /// <summary>Logs out on the backend; on success the cookie jar, the client and the page's local
    /// storage are emptied and the account list shows. A failed request shows the connection-lost
    /// dialog once.</summary>
    public static async Task<bool> Logout()
    {
        Log.Info("Logout started");
        var answer = await ConnectionLost.HandleOnce(Started(ServerApi.Logout));
        if (answer is { result: true })
        {
            Log.Info("Clearing cookies and local storage");
            PlayerSession.current.SignOut(SignOutKind.Logout);
            ScreenManager.gameScreen?.ClearLocalStorage();
            ScreenManager.ReplaceScreen(ScreenType.Accounts);
            return true;
        }
        Log.Warning("Logout failed - " + (answer is null ? "connection error" : answer.error));
        return false;
    }

    /// <summary>The end of a social connect: the backend's answer to linking the signed-in
    /// platform account. Facebook refusals all read "no_connected_account"; Google's show the
    /// backend's own error. A failed request is only logged. Frees the guard in every case.</summary>
    private static async Task ConnectSocialAccount(string platform, Func<Task<Response?>> request, bool translateBackendError)
    {
        try
        {
            Response? answer;
            try
            {
                answer = await request();
            }
            catch (Exception e)
            {
                Log.Error("Connecting " + platform + " to account failed: " + e);
                return;
            }

            var close = Localization.Translate(closeKey);
            if (answer?.result != true)
            {
                var error = answer?.error ?? errorFailedToLogin;
                Log.Error("Error when connecting " + platform + " to account: " + error);
                var text = translateBackendError ? Localization.Translate(error) : Localization.Translate(noConnectedAccountKey);
                await ErrorDialog.Show(PlatformHeader(platform), text, close, "");
                return;
            }

            if (platform == FacebookPlatform) Log.Info("Successfully connected Facebook to account!");
            await Dialog.Show(platform == FacebookPlatform ? connectedFacebookText : connectedGoogleText, close, "");
            BackToGame();
        }
        finally
        {
            loggingIn = false;
        }
    }

    private static string PlatformHeader(string platform) =>
        Localization.Translate(continueWithPlatformKey, (platformTag, platform));

    private static void BackToGame()
    {
        ScreenManager.ReplaceScreen(ScreenType.Game);
        ScreenManager.gameScreen?.ResetLayout();
    }
}
