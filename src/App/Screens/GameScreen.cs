namespace App.Screens;

/// <summary>
/// The screen that hosts the web game. It lives from the first switch to the game until the
/// page logs out, and is shown and hidden as other screens come and go.
/// </summary>
public class GameScreen : Screen
{
    public GameScreen() : base(ScreenType.Game)
    {
    }

    public event Action? screenActivated;

    public event Action? screenDeactivated;

    /// <summary>Whether the web view is shown (it is hidden while another screen is up).</summary>
    public bool webViewVisible { get; private set; }

    public virtual void OnScreenActive()
    {
        screenActivated?.Invoke();
        SetWebViewVisible(true);
    }

    public virtual void OnScreenInactive()
    {
        screenDeactivated?.Invoke();
        SetWebViewVisible(false);
    }

    protected virtual void SetWebViewVisible(bool visible) => webViewVisible = visible;
}
