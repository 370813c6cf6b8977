namespace WebView;

/// <summary>
/// The embedded browser that shows the game page. Operations are called on the main thread and
/// never block on the browser; results come back through <see cref="Callbacks"/>, on the main
/// thread. <see cref="Init"/> comes first.
/// </summary>
public interface IWebView : IDisposable
{
    bool IsInitialized { get; }

    /// <summary>The callbacks given to <see cref="Init"/> (empty until then).</summary>
    WebViewCallbacks Callbacks { get; }

    /// <summary>Starts the view. <paramref name="userAgent"/> null keeps the browser's own.</summary>
    void Init(WebViewCallbacks callbacks, bool transparent = true, string? userAgent = null);

    /// <summary>
    /// Regular expressions (an empty text is no pattern). A navigation matching
    /// <paramref name="allow"/> always loads; otherwise one matching <paramref name="deny"/> is not
    /// loaded, one matching <paramref name="hook"/> is not loaded and is reported through
    /// <see cref="WebViewCallbacks.UrlHooked"/>, and one matching <paramref name="newWindow"/> opens
    /// in the system browser. Pages the page opens in a new window always go to the system browser.
    /// </summary>
    void SetURLPattern(string allow, string deny, string hook, string newWindow);

    void LoadURL(string url);

    /// <summary>
    /// Loads <paramref name="url"/> like <see cref="LoadURL"/>, but only the request sent carries
    /// <paramref name="secret"/>: the browser's history and the page's own address hold a one-use
    /// stand-in for it. Reloading that page sends the secret again.
    /// </summary>
    void LoadPrivateURL(string url, string secret);

    void Reload();

    void GoBack();

    /// <summary>The address shown now, or empty.</summary>
    string GetURL();

    /// <summary>Runs script text in the current page (a leading "javascript:" is dropped); no result.</summary>
    void EvaluateJS(string script);

    WebViewVisibility Visibility { get; }

    void SetVisibility(WebViewVisibility visibility);

    /// <summary>The last value given to <see cref="SetLoadingScreenVisibility"/>.</summary>
    bool IsLoadingScreenVisible { get; }

    /// <summary>Shows or hides the view's own loading cover.</summary>
    void SetLoadingScreenVisibility(bool visible);

    /// <summary>The cookies for <paramref name="url"/> as "a=b; c=d" (empty if none).</summary>
    string GetCookies(string url);

    /// <summary>Stores the cookies of a cookie header ("a=b; c=d") for <paramref name="url"/>.</summary>
    void SetCookies(string url, string cookieHeader);

    void ClearCookies();

    void ClearLocalStorage();

    /// <summary>A short message over the view.</summary>
    void ShowToast(string text);

    /// <summary>Re-fits the view to its place on the screen.</summary>
    void Relayout();
}
