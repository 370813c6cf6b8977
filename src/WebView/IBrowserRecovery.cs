namespace WebView;

/// <summary>
/// A web view whose browser may stop and is brought back by itself, again and again, with a pause
/// that grows while it keeps stopping. The game screen shows the player that the game is away
/// while it is, and lets the player cut the pause short.
/// </summary>
public interface IBrowserRecovery
{
    /// <summary>The browser stopped (or could not start); the next start follows after the pause. Main thread.</summary>
    event Action<TimeSpan>? BrowserStopped;

    /// <summary>A browser runs again and the page is being loaded in it. Main thread.</summary>
    event Action? BrowserRecovered;

    /// <summary>Starts the browser at once instead of after the pause (a retry of the player's).</summary>
    void RestartBrowserNow();
}
