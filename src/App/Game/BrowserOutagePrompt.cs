using App.Dialogs;
using Engine.Logging;
using Engine.Scene;
using WebView;

namespace App.Game;

/// <summary>
/// Tells the player that the game is away while the web view's browser is being brought back:
/// one connection-lost dialog for the whole outage, whose retry starts the browser at once, closed
/// when the browser runs again. Everything here runs on the main thread.
/// </summary>
public sealed class BrowserOutagePrompt
{
    private readonly IBrowserRecovery recovery;
    private ConnectionLost? dialog;

    public BrowserOutagePrompt(IBrowserRecovery recovery)
    {
        this.recovery = recovery;
        recovery.BrowserStopped += OnStopped;
        recovery.BrowserRecovered += OnRecovered;
    }

    /// <summary>The dialog shown now, if any.</summary>
    public ConnectionLost? Dialog => SceneObject.IsAlive(dialog) ? dialog : null;

    /// <summary>Stops listening and closes the dialog (the game screen goes).</summary>
    public void Detach()
    {
        recovery.BrowserStopped -= OnStopped;
        recovery.BrowserRecovered -= OnRecovered;
        Close();
    }

    private void OnStopped(TimeSpan pause)
    {
        Log.Warning($"The game's browser stopped; it starts again in {pause.TotalSeconds:0.#} s.");
        if (Dialog is not null) return;
        var shown = ConnectionLost.Show("", "");
        dialog = shown;
        if (shown is not null) _ = RetryOnPressAsync(shown);
    }

    private async Task RetryOnPressAsync(ConnectionLost shown)
    {
        try
        {
            while (true)
            {
                await shown.WaitForInput();
                if (!ReferenceEquals(dialog, shown) || !SceneObject.IsAlive(shown)) return;
                Log.Info("The player asked to start the game's browser again.");
                recovery.RestartBrowserNow();
            }
        }
        catch (Exception e)
        {
            Log.Error(e, "The browser outage dialog failed");
        }
    }

    private void OnRecovered() => Close();

    private void Close()
    {
        var shown = dialog;
        dialog = null;
        if (SceneObject.IsAlive(shown)) shown!.CloseDialog();
    }
}
