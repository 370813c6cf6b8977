namespace WebView;

/// <summary>
/// What the web view reports. Every callback runs on the main thread. The properties may be
/// replaced or combined (<c>callbacks.CookiesChanged += ...</c>) after initialisation.
/// </summary>
public sealed class WebViewCallbacks
{
    /// <summary>The text that the game page posted.</summary>
    public Action<string>? ScriptMessage { get; set; }

    /// <summary>A load of the main document failed (network, crash of the page).</summary>
    public Action<string>? Error { get; set; }

    /// <summary>The main document answered with an HTTP error status.</summary>
    public Action<string>? HttpError { get; set; }

    /// <summary>A page began to show (its address).</summary>
    public Action<string>? PageStarted { get; set; }

    /// <summary>A page finished loading (its address).</summary>
    public Action<string>? PageLoaded { get; set; }

    /// <summary>A navigation matched the hook pattern and was not loaded (its address).</summary>
    public Action<string>? UrlHooked { get; set; }

    /// <summary>The view's cookies changed: a JSON array of every cookie (keys Name, Value, Path, Domain, Expires).</summary>
    public Action<string>? CookiesChanged { get; set; }

    /// <summary>Load progress of the current page, 0 to 100.</summary>
    public Action<int>? LoadProgress { get; set; }
}
