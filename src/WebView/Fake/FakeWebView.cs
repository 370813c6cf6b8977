using Engine.Hosting;
using SkiaSharp;
using WebView.Cookies;
using WebView.Policy;
using WebView.Popups;
using WebView.Surface;

namespace WebView.Fake;

/// <summary>
/// An in-memory web view for tests: it records what the shell asks of it (loads, scripts, cookies,
/// visibility, patterns, toasts, input) and lets a test play the page's part by raising every
/// callback. Callbacks raised by the test run at once on the calling thread; with
/// <see cref="CompleteLoads"/> a load reports started, 100 % and loaded through the host's
/// scheduler, as the real view does one frame later.
/// </summary>
public sealed class FakeWebView : IWebView, IWebViewSurface, IBrowserRecovery, IPagePopups
{
    private readonly GameHost? host;
    private readonly List<string> loads = [];
    private readonly List<(string Url, string Secret)> privateLoads = [];
    private readonly List<string> scripts = [];
    private readonly List<string> toastTexts = [];
    private readonly List<object> input = [];
    private readonly List<WebViewVisibility> visibilityChanges = [];
    private readonly List<string> history = [];
    private readonly Dictionary<string, Dictionary<string, string>> cookiesByHost = new(StringComparer.OrdinalIgnoreCase);
    private readonly PageDialogTracker dialogs = new();
    private readonly List<(bool Accept, string Text)> dialogAnswers = [];
    private readonly List<int?> selectAnswers = [];
    private SKImage? frame;

    public FakeWebView(GameHost? host = null) => this.host = host;

    public bool IsInitialized { get; private set; }

    public WebViewCallbacks Callbacks { get; private set; } = new();

    public bool Transparent { get; private set; }

    public string? UserAgent { get; private set; }

    /// <summary>Raise page started, progress 100 and page loaded after every load, reload and step back.</summary>
    public bool CompleteLoads { get; set; }

    public IReadOnlyList<string> LoadedUrls => loads;

    public IReadOnlyList<string> EvaluatedScripts => scripts;

    public IReadOnlyList<string> Toasts => toastTexts;

    public IReadOnlyList<WebViewVisibility> VisibilityChanges => visibilityChanges;

    /// <summary>Mouse, key and text input in the order the widget sent it (<see cref="WebMouseEvent"/>, <see cref="WebKeyEvent"/> or string).</summary>
    public IReadOnlyList<object> Input => input;

    public (string Allow, string Deny, string Hook, string NewWindow)? Patterns { get; private set; }

    public UrlPolicy Policy { get; private set; } = UrlPolicy.AllowAll;

    public int ReloadCount { get; private set; }

    public int GoBackCount { get; private set; }

    public int ClearCookiesCount { get; private set; }

    public int ClearLocalStorageCount { get; private set; }

    public int RelayoutCount { get; private set; }

    public (int Width, int Height, float Scale)? Viewport { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The address <see cref="GetURL"/> answers; a load sets it.</summary>
    public string CurrentUrl { get; set; } = "";

    public WebViewVisibility Visibility { get; private set; } = WebViewVisibility.Visible;

    public bool IsLoadingScreenVisible { get; private set; }

    public SKImage? CurrentFrame => frame;

    public event Action? FrameChanged;

    public event Action? StateChanged;

    public event Action? LayoutRequested;

    public event Action<string>? ToastRequested;

    public event Action<TimeSpan>? BrowserStopped;

    public event Action? BrowserRecovered;

    /// <summary>How often the shell asked for the browser to start again at once.</summary>
    public int RestartNowCount { get; private set; }

    public event Action<SelectListRequest>? SelectListOpened;

    public event Action<PageDialogRequest>? DialogOpening;

    /// <summary>What the page got for its dialogs, in order (accept, prompt text).</summary>
    public IReadOnlyList<(bool Accept, string Text)> DialogAnswers => dialogAnswers;

    /// <summary>What the page got for its select lists: the chosen option's index, or null for none.</summary>
    public IReadOnlyList<int?> SelectAnswers => selectAnswers;

    public void Init(WebViewCallbacks callbacks, bool transparent = true, string? userAgent = null)
    {
        Callbacks = callbacks;
        Transparent = transparent;
        UserAgent = userAgent;
        IsInitialized = true;
    }

    public void SetURLPattern(string allow, string deny, string hook, string newWindow)
    {
        Patterns = (allow, deny, hook, newWindow);
        Policy = new UrlPolicy(allow, deny, hook, newWindow);
    }

    public void LoadURL(string url)
    {
        loads.Add(url);
        if (CurrentUrl.Length > 0) history.Add(CurrentUrl);
        CurrentUrl = url;
        Complete(url);
    }

    /// <summary>Recorded as a load of the address the request carries, secret included.</summary>
    public void LoadPrivateURL(string url, string secret)
    {
        privateLoads.Add((url, secret));
        LoadURL(url);
    }

    public IReadOnlyList<(string Url, string Secret)> PrivateLoads => privateLoads;

    public void Reload()
    {
        ReloadCount++;
        if (CurrentUrl.Length > 0) Complete(CurrentUrl);
    }

    public void GoBack()
    {
        GoBackCount++;
        if (history.Count == 0) return;
        CurrentUrl = history[^1];
        history.RemoveAt(history.Count - 1);
        Complete(CurrentUrl);
    }

    public string GetURL() => CurrentUrl;

    public void EvaluateJS(string script) => scripts.Add(script);

    public void SetVisibility(WebViewVisibility visibility)
    {
        Visibility = visibility;
        visibilityChanges.Add(visibility);
        StateChanged?.Invoke();
    }

    public void SetLoadingScreenVisibility(bool visible)
    {
        IsLoadingScreenVisible = visible;
        StateChanged?.Invoke();
    }

    public string GetCookies(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !cookiesByHost.TryGetValue(uri.Host, out var jar)) return "";
        return string.Join("; ", jar.Select(p => p.Key + "=" + p.Value));
    }

    public void SetCookies(string url, string cookieHeader)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return;
        if (!cookiesByHost.TryGetValue(uri.Host, out var jar)) cookiesByHost[uri.Host] = jar = [];
        foreach (var (name, value) in CookieHeader.Parse(cookieHeader)) jar[name] = value;
    }

    public void ClearCookies()
    {
        ClearCookiesCount++;
        cookiesByHost.Clear();
    }

    public void ClearLocalStorage() => ClearLocalStorageCount++;

    public void ShowToast(string text)
    {
        toastTexts.Add(text);
        ToastRequested?.Invoke(text);
    }

    public void Relayout()
    {
        RelayoutCount++;
        LayoutRequested?.Invoke();
    }

    public void SetViewport(int width, int height, float deviceScaleFactor) => Viewport = (width, height, deviceScaleFactor);

    public void SendMouse(WebMouseEvent e) => input.Add(e);

    public void SendKey(WebKeyEvent e) => input.Add(e);

    public void SendText(string text) => input.Add(text);

    public void SendComposition(WebComposition composition) => input.Add(composition);

    /// <summary>Recorded in <see cref="Input"/> as a <see cref="ClipboardWrite"/>.</summary>
    public void SendClipboard(string text) => input.Add(new ClipboardWrite(text));

    public void SetPageFocus(bool focused) => PageFocused = focused;

    public void SetPageHidden(bool hidden) => PageHidden = hidden;

    /// <summary>Whether the page has the keyboard focus, as last set.</summary>
    public bool PageFocused { get; private set; }

    /// <summary>Whether the page is hidden, as last set.</summary>
    public bool PageHidden { get; private set; }

    public event Action<string>? PageCopied;

    /// <summary>Acts as if the page copied <paramref name="text"/> to its clipboard.</summary>
    public void CopyInPage(string text) => PageCopied?.Invoke(text);

    /// <summary>Text the widget put on the page's clipboard.</summary>
    public sealed record ClipboardWrite(string Text);

    public void RestartBrowserNow() => RestartNowCount++;

    public void Dispose()
    {
        IsDisposed = true;
        dialogs.Shutdown();
        frame?.Dispose();
        frame = null;
    }

    // The page's side, played by a test.

    /// <summary>The page posts a message to the shell.</summary>
    public void PostMessage(string text) => Callbacks.ScriptMessage?.Invoke(text);

    public void RaisePageStarted(string url) => Callbacks.PageStarted?.Invoke(url);

    public void RaisePageLoaded(string url) => Callbacks.PageLoaded?.Invoke(url);

    public void RaiseUrlHooked(string url) => Callbacks.UrlHooked?.Invoke(url);

    public void RaiseCookiesChanged(string json) => Callbacks.CookiesChanged?.Invoke(json);

    public void RaiseLoadProgress(int percent) => Callbacks.LoadProgress?.Invoke(percent);

    public void RaiseError(string description) => Callbacks.Error?.Invoke(description);

    public void RaiseHttpError(string description) => Callbacks.HttpError?.Invoke(description);

    /// <summary>The browser stops; the next start would follow after <paramref name="pause"/>.</summary>
    public void RaiseBrowserStopped(TimeSpan pause) => BrowserStopped?.Invoke(pause);

    public void RaiseBrowserRecovered() => BrowserRecovered?.Invoke();

    /// <summary>The page opens a dialog and waits for its answer.</summary>
    public PageDialogRequest OpenDialog(PageDialogKind kind, string message, string defaultPrompt = "", string url = "") =>
        dialogs.Open(kind, message, defaultPrompt, url.Length > 0 ? url : CurrentUrl, (accept, text) => dialogAnswers.Add((accept, text)), DialogOpening);

    /// <summary>The page's open dialog went away without an answer (it navigated, say).</summary>
    public void CloseDialogFromPage() => dialogs.Closed();

    /// <summary>A select element of the page opens its list.</summary>
    public SelectListRequest OpenSelectList(SKRect bounds, IReadOnlyList<SelectListItem> items, int selectedIndex)
    {
        var request = new SelectListRequest(bounds, items, selectedIndex, selectAnswers.Add);
        if (SelectListOpened is { } listeners) listeners(request);
        else request.Cancel();
        return request;
    }

    /// <summary>Replaces the picture a widget draws with a solid colour of the given size.</summary>
    public void ShowSolidFrame(SKColor color, int width = 540, int height = 960)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Could not make a drawing surface.");
        surface.Canvas.Clear(color);
        frame?.Dispose();
        frame = surface.Snapshot();
        FrameChanged?.Invoke();
    }

    private void Complete(string url)
    {
        if (!CompleteLoads) return;
        void Run()
        {
            RaisePageStarted(url);
            RaiseLoadProgress(100);
            RaisePageLoaded(url);
        }
        if (host is not null) host.Post(Run);
        else Run();
    }
}
