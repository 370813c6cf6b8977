using Engine.Logging;
using Engine.Platform;
using Modules.Localization;

namespace App.Dialogs;

/// <summary>
/// Tells the player that this computer keeps the shell from working (the disk is full, the data
/// folder may not be written, the web browser is missing), what to do about it, and offers
/// "Try again" or "Quit". The back key tries again: quitting is never the answer to a stray key.
/// </summary>
public sealed class RetryOrQuitDialog : ErrorDialog
{
    public const string TryAgainKey = "btn-try-again";
    public const string QuitKey = "btn-quit";

    public RetryOrQuitDialog() : base(nameof(RetryOrQuitDialog))
    {
    }

    public override void BackButtonClick() => OnClickButton(Button.First);

    /// <summary>Shows the problem until <paramref name="retry"/> reports it solved (true) or the
    /// player quits. The texts are asked for again before each showing, so they follow the
    /// language and what the last try found.</summary>
    /// <returns>True once solved; false when the player chose to quit (the app is then asked to
    /// quit) or the dialog cannot be shown.</returns>
    public static async Task<bool> Offer(Func<string> header, Func<string> text, Func<bool> retry, IAppServices services)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(retry);
        ArgumentNullException.ThrowIfNull(services);
        while (true)
        {
            var dialog = LoadDialog<RetryOrQuitDialog>();
            if (dialog is null) return false;
            dialog.headerText.Text = header();
            dialog.dialogText.Text = text();
            dialog.firstButtonText = Localization.Translate(TryAgainKey);
            SetSecondButton(dialog.secondButton, Localization.Translate(QuitKey));
            var answer = await WaitForAnswer(dialog);
            if (answer == Button.Second)
            {
                Log.Info("The player chose to quit: " + LogText.OneLine(dialog.headerText.Text));
                services.Quit();
                return false;
            }
            if (retry()) return true;
        }
    }
}
