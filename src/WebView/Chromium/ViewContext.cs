using WebView.Chromium.Protocol;

namespace WebView.Chromium;

/// <summary>
/// What the parts of one <see cref="ChromiumWebView"/> share: the way to the main thread, the
/// callbacks, the address shown now, the ordered command queue and the game's own site. After
/// <see cref="Close"/> nothing more reaches the main thread.
/// </summary>
internal sealed class ViewContext
{
    private readonly Action<Action> post;
    private readonly Action<string, Func<BrowserTarget, Task>> enqueue;
    private volatile WebViewCallbacks callbacks = new();
    private volatile string currentUrl = "";
    private volatile bool closed;

    /// <param name="post">Runs an action on the main thread later.</param>
    /// <param name="enqueue">Queues work for the running browser, done in order off the main thread.</param>
    public ViewContext(GameSite site, Action<Action> post, Action<string, Func<BrowserTarget, Task>> enqueue, TimeProvider? time = null)
    {
        Site = site;
        this.post = post;
        this.enqueue = enqueue;
        Time = time ?? TimeProvider.System;
    }

    public GameSite Site { get; }

    public TimeProvider Time { get; }

    public TrustedNavigations Trusted { get; } = new();

    public Navigation.SealedAddress Sealed { get; } = new();

    public WebViewCallbacks Callbacks
    {
        get => callbacks;
        set => callbacks = value;
    }

    /// <summary>The top frame's address, empty for none (about:blank).</summary>
    public string CurrentUrl
    {
        get => currentUrl;
        set => currentUrl = value;
    }

    public bool IsClosed => closed;

    public void Close() => closed = true;

    public void Post(Action action)
    {
        if (closed) return;
        post(() =>
        {
            if (!closed) action();
        });
    }

    public void PostError(string description) => Post(() => Callbacks.Error?.Invoke(description));

    public void Enqueue(string what, Func<BrowserTarget, Task> work)
    {
        if (!closed) enqueue(what, work);
    }
}
