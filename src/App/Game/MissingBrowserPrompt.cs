using App.Dialogs;
using App.Screens;
using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;
using Modules.Localization;

namespace App.Game;

/// <summary>
/// Tells the player that the game cannot be shown because no web browser is installed, says what
/// to install, and offers "Try again" (which opens the game once the browser is there) or "Quit".
/// One dialog at a time, however many game screens ask.
/// </summary>
public static class MissingBrowserPrompt
{
    public const string TitleKey = "browser-missing-title";
    public const string TextKey = "browser-missing";

    private static Task? showing;

    /// <summary>Shows the dialog on <paramref name="host"/> unless it shows already.</summary>
    public static void Show(GameHost host, Func<bool> browserInstalled)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(browserInstalled);
        if (showing is { IsCompleted: false }) return;
        // Asked for while the game screen is being made: the dialog goes above it once it is set.
        var started = new TaskCompletionSource();
        showing = started.Task;
        host.Post(() => _ = Run(host, browserInstalled, started));
    }

    private static async Task Run(GameHost host, Func<bool> browserInstalled, TaskCompletionSource done)
    {
        try
        {
            var solved = await RetryOrQuitDialog.Offer(
                () => Localization.Translate(TitleKey),
                () => Localization.Translate(TextKey),
                () =>
                {
                    var installed = browserInstalled();
                    Log.Info(installed ? "[WEBVIEW] A browser is installed now; the game opens again." : "[WEBVIEW] Still no browser installed.");
                    return installed;
                },
                host.Services);
            if (solved) await ReopenGame();
        }
        catch (Exception e)
        {
            Log.Error(e, "The dialog about the missing browser failed");
        }
        finally
        {
            done.TrySetResult();
        }
    }

    // The game screen made without a browser goes; a new one starts the browser and loads the
    // player's page with the token the login left.
    private static async Task ReopenGame()
    {
        if (ScreenManager.gameScreen is not { webViewObject: MissingBrowserWebView } stale) return;
        var shown = ReferenceEquals(ScreenManager.currentScreen, stale);
        stale.Destroy();
        await Frame.Next();
        if (shown) ScreenManager.ReplaceScreen(ScreenType.Game);
    }
}
