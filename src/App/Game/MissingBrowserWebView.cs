using WebView;

namespace App.Game;

/// <summary>
/// The game screen's web view while no browser is installed: it shows nothing and does nothing,
/// so the game screen and everything around it keep working while the player is told what is
/// missing (<see cref="MissingBrowserPrompt"/>); the screen is made again once a browser is there.
/// </summary>
public sealed class MissingBrowserWebView : IWebView
{
    private string url = "";

    public MissingBrowserWebView(string reason) => Reason = reason;

    /// <summary>What the web view said when it could not start.</summary>
    public string Reason { get; }

    public bool IsInitialized { get; private set; }

    public WebViewCallbacks Callbacks { get; private set; } = new();

    public WebViewVisibility Visibility { get; private set; } = WebViewVisibility.Visible;

    public bool IsLoadingScreenVisible { get; private set; }

    public void Init(WebViewCallbacks callbacks, bool transparent = true, string? userAgent = null)
    {
        Callbacks = callbacks ?? new WebViewCallbacks();
        IsInitialized = true;
    }

    public void SetURLPattern(string allow, string deny, string hook, string newWindow)
    {
    }

    public void LoadURL(string url) => this.url = url ?? "";

    public void LoadPrivateURL(string url, string secret) => this.url = url ?? "";

    public void Reload()
    {
    }

    public void GoBack()
    {
    }

    public string GetURL() => url;

    public void EvaluateJS(string script)
    {
    }

    public void SetVisibility(WebViewVisibility visibility) => Visibility = visibility;

    public void SetLoadingScreenVisibility(bool visible) => IsLoadingScreenVisible = visible;

    public string GetCookies(string url) => "";

    public void SetCookies(string url, string cookieHeader)
    {
    }

    public void ClearCookies()
    {
    }

    public void ClearLocalStorage()
    {
    }

    public void ShowToast(string text)
    {
    }

    public void Relayout()
    {
    }

    public void Dispose()
    {
    }
}
