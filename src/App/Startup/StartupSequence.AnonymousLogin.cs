using App.Dialogs;
using App.LoginFlows;
using Engine.Logging;
using Modules.Localization;

namespace App.Startup;

public sealed partial class StartupSequence
{
    public const string retryKey = "btn-retry";

    /// <summary>
    /// A new anonymous account for a player without a usable saved one. A failed creation is
    /// mostly a passing fault of the backend, so its error comes with a retry instead of leaving
    /// the player on the splash with nothing to press but quit.
    /// </summary>
    private async Task LogInAnonymously()
    {
        while (true)
        {
            var failed = false;
            string? error = null;
            await Login.LoginWithAnonymousAccount(message =>
            {
                failed = true;
                error = message;
            });
            splash.nextSceneInitialized = true;
            if (!failed || SplashGone) return;

            var text = string.IsNullOrEmpty(error) ? Localization.Translate(Login.errorFailedToCreateAccount) : error;
            await Dialog.Show(text, Localization.Translate(retryKey), "");
            if (SplashGone) return;
            Log.Info("Retrying the anonymous login");
            splash.nextSceneInitialized = false;
            StartLoadingBar();
        }
    }
}
