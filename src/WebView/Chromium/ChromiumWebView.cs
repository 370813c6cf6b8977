using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using SkiaSharp;
using WebView.Chromium.Bridge;
using WebView.Chromium.Cookies;
using WebView.Chromium.Dialogs;
using WebView.Chromium.Frames;
using WebView.Chromium.Input;
using WebView.Chromium.Lifecycle;
using WebView.Chromium.Navigation;
using WebView.Chromium.Pointer;
using WebView.Chromium.Protocol;
using WebView.Policy;
using WebView.Pointer;
using WebView.Popups;
using WebView.Surface;

namespace WebView.Chromium;

/// <summary>
/// The web view on a headless Chromium of its own, driven over the DevTools protocol, made of
/// parts: the browser and its recovery (<see cref="BrowserSupervisor"/>), the picture
/// (<see cref="FrameStream"/>), input (<see cref="PageInputQueue"/>), the navigation guard
/// (<see cref="NavigationGuard"/>), loads (<see cref="LoadTracker"/>), the page bridge
/// (<see cref="PageBridge"/>), cookies (<see cref="CookieSync"/>) and page dialogs
/// (<see cref="PageDialogs"/>).
/// <para>
/// Threads: the main thread only records state and enqueues work; it never waits for the browser.
/// DevTools events arrive on the connection's thread, which never blocks, because a paused
/// navigation waits on it. Commands run one at a time in order (<see cref="CommandQueue"/>), input
/// in its own ordered queue. Every callback is posted to the main thread.
/// </para>
/// </summary>
public sealed partial class ChromiumWebView : IWebView, IWebViewSurface, IBrowserRecovery, IPagePopups, IPagePointerHints, IPageFileDrop
{
    private readonly ChromiumWebViewOptions options;
    private readonly CommandQueue commands = new();
    private readonly ViewContext view;
    private readonly UserActivity activity;
    private readonly PageInputQueue input;
    private readonly PageClipboard clipboard;
    private readonly PageVisibility visibility = new();
    private volatile bool pageFocused;
    private readonly FrameStream frames;
    private readonly NavigationGuard guard;
    private readonly LoadTracker loads;
    private readonly PageBridge bridge;
    private readonly CookieSync cookies;
    private readonly PageDialogs dialogs;
    private readonly SelectListBridge selectLists;
    private readonly PointerHintBridge pointer;
    private readonly BrowserSupervisor supervisor;
    private readonly CancellationTokenSource lifetime = new();
    private readonly string profilesFolder;
    private volatile string? userAgent;
    private volatile bool disposed;
    private volatile bool browserStarted;
    private PrewarmedBrowser? prewarmed;

    /// <param name="prewarmed">A browser started ahead for this view: its first browser, when it
    /// was started the way this view starts one and still runs; otherwise the view starts its own.</param>
    public ChromiumWebView(GameHost host, ChromiumWebViewOptions options, IAppServices? services = null, PrewarmedBrowser? prewarmed = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.options = options;
        var appServices = services ?? host.Services;
        var site = new GameSite(options.TrustedOrigins);
        var executable = ChromiumLocator.Find(options.ExecutablePath);
        var profilesFolder = ProfilesFolder(options, appServices.DataFolder);
        this.profilesFolder = profilesFolder;
        if (prewarmed is not null && !prewarmed.Fits(options, executable, profilesFolder))
        {
            Log.Warning("[WEBVIEW] The browser started ahead was started for other settings; starting one now.");
            prewarmed.Dispose();
            prewarmed = null;
        }
        this.prewarmed = prewarmed;
        view = new ViewContext(site, host.Post, Enqueue, options.Time);
        activity = new UserActivity(options.Time);
        clipboard = new PageClipboard(view, activity, () => supervisor?.Current?.Target);
        clipboard.Copied += text => PageCopied?.Invoke(text);
        input = new PageInputQueue(SendInputAsync, clipboard.WriteAsync);
        frames = new FrameStream(view, host.Post, options.FrameQuality);
        frames.FrameChanged += () => FrameChanged?.Invoke();
        var opener = new ExternalOpener(url => view.Post(() => appServices.OpenUrl(url)), activity, options.Time);
        guard = new NavigationGuard(view, opener);
        bridge = new PageBridge(view);
        cookies = new CookieSync(view);
        loads = new LoadTracker(view, guard, t => cookies.RefreshAsync(t, report: true));
        supervisor = new BrowserSupervisor(
            view,
            async _ => await LaunchAsync(executable, profilesFolder).ConfigureAwait(false),
            SetUpAsync,
            new RestartBackoff(options.Time));
        supervisor.Stopped += pause => BrowserStopped?.Invoke(pause);
        supervisor.Recovered += () => BrowserRecovered?.Invoke();
        dialogs = new PageDialogs(view, () => supervisor.Current?.Target, options.FileDialogs);
        selectLists = new SelectListBridge(view, bridge.Contexts, () => supervisor.Current?.Target);
        pointer = new PointerHintBridge(view, bridge.Contexts);
        // A browser started ahead swept the folder before it started.
        if (prewarmed is null) ProfileSweeper.Sweep(profilesFolder);
    }

    public bool IsInitialized { get; private set; }

    public WebViewCallbacks Callbacks => view.Callbacks;

    public WebViewVisibility Visibility { get; private set; } = WebViewVisibility.Visible;

    public bool IsLoadingScreenVisible { get; private set; }

    public SKImage? CurrentFrame => frames.CurrentImage;

    /// <summary>The game's origins, as given in the options.</summary>
    public GameSite Site => view.Site;

    /// <summary>The browser's process id (null while none runs).</summary>
    public int? BrowserProcessId => supervisor.Current?.ProcessId;

    /// <summary>Frames the browser sent.</summary>
    public long FramesReceived => frames.Received;

    /// <summary>Frames that reached the main thread.</summary>
    public long FramesShown => frames.Shown;

    /// <summary>When the bytes of the frame now shown arrived (Stopwatch ticks).</summary>
    public long ShownFrameReceivedTicks => frames.ShownFrameReceivedTicks;

    /// <summary>Page messages dropped because too many waited for the main thread.</summary>
    public long PageMessagesDropped => bridge.Inbox.Dropped;

    /// <summary>Page messages refused for their size.</summary>
    public long PageMessagesRefused => bridge.Refused;

    /// <summary>Completes when the browser is running and set up (for tools that need to wait).</summary>
    public Task Ready => supervisor.Ready;

    internal BrowserInstance? Instance => supervisor.Current as BrowserInstance;

    internal string BindingName => bridge.BindingName;

    public event Action? FrameChanged;

    public event Action? StateChanged;

    public event Action? LayoutRequested;

    public event Action<string>? ToastRequested;

    public event Action<string>? PageCopied;

    /// <summary>The page opened a dialog (raised on the main thread, whoever answers it).</summary>
    public event Action<PageDialog>? DialogOpened
    {
        add => dialogs.Opened += value;
        remove => dialogs.Opened -= value;
    }

    public event Action<PageDialogRequest>? DialogOpening
    {
        add => dialogs.Requested += value;
        remove => dialogs.Requested -= value;
    }

    public event Action<SelectListRequest>? SelectListOpened
    {
        add => selectLists.Opened += value;
        remove => selectLists.Opened -= value;
    }

    public PagePointerHint PointerHint => pointer.Current;

    public event Action? PointerHintChanged
    {
        add => pointer.Changed += value;
        remove => pointer.Changed -= value;
    }

    public event Action<TimeSpan>? BrowserStopped;

    public event Action? BrowserRecovered;

    public void Init(WebViewCallbacks callbacks, bool transparent = true, string? userAgent = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsInitialized)
        {
            Log.Warning("[WEBVIEW] The web view is already initialised.");
            return;
        }
        IsInitialized = true;
        view.Callbacks = callbacks;
        var agent = string.IsNullOrEmpty(userAgent) ? null : userAgent;
        this.userAgent = agent;
        // Frames are JPEG, which has no transparency; until the first page frame arrives nothing is
        // drawn, so what lies below the view shows through as it would with a transparent page.
        if (browserStarted)
        {
            BrowserTeardown.Taken(this);
            // Set up ahead with the browser's own agent (or one given now, if the set-up had not read it yet).
            if (agent is not null) Enqueue("Setting the user agent", t => t.Page.SendAsync("Emulation.setUserAgentOverride", new { userAgent = agent }));
        }
        else
        {
            StartSupervisor();
        }
        _ = PollCookiesAsync();
    }

    /// <summary>
    /// Starts the browser and sets its page up (domains, scripts, policy, screencast, emulation)
    /// before <see cref="Init"/>, for a view made ahead of the screen that will show it: when the
    /// screen calls <see cref="Init"/> and loads its page, only the navigation is left. Nothing is
    /// loaded and no callback runs until then. A view started this way that is never initialised
    /// is ended at the end of the process (<see cref="BrowserTeardown.Wait"/>) or by <see cref="Dispose"/>.
    /// </summary>
    public void StartBrowser()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (browserStarted) return;
        BrowserTeardown.KeepReady(this);
        StartSupervisor();
    }

    private void StartSupervisor()
    {
        browserStarted = true;
        supervisor.Start();
    }

    public void SetURLPattern(string allow, string deny, string hook, string newWindow) =>
        guard.Policy = new UrlPolicy(allow, deny, hook, newWindow);

    public void LoadURL(string url)
    {
        if (!CheckReady()) return;
        view.Trusted.Trust(url);
        Enqueue("Loading a page", t =>
        {
            DevTools.Fire(t.Page, "Page.navigate", new { url });
            return Task.CompletedTask;
        });
    }

    public void LoadPrivateURL(string url, string secret) => LoadURL(view.Sealed.Seal(url, secret));

    public void Reload()
    {
        if (!CheckReady()) return;
        var url = view.CurrentUrl;
        if (url.Length > 0) view.Trusted.Trust(url);
        Enqueue("Reload", t =>
        {
            DevTools.Fire(t.Page, "Page.reload", new { ignoreCache = false });
            return Task.CompletedTask;
        });
    }

    /// <summary>One step back in the page history, only to a page of the game's own hosts. The step
    /// is not trusted: the URL patterns decide it like any navigation the page makes.</summary>
    public void GoBack()
    {
        if (!CheckReady()) return;
        Enqueue("Going back", async t =>
        {
            var history = await t.Page.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
            if (history is not { } h) return;
            var index = h.Int("currentIndex") ?? 0;
            var entries = h.Obj("entries");
            if (index <= 0 || entries.ValueKind != System.Text.Json.JsonValueKind.Array || entries.GetArrayLength() < index) return;
            var entry = entries[index - 1];
            var url = entry.Str("url") ?? "";
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !view.Site.IsGameHost(uri))
            {
                Log.Info("[WEBVIEW] Not going back: the page before is not the game's: " + LogText.Cut(url));
                return;
            }
            DevTools.Fire(t.Page, "Page.navigateToHistoryEntry", new { entryId = entry.Int("id") ?? 0 });
        });
    }

    public string GetURL() => view.CurrentUrl;

    public void EvaluateJS(string script)
    {
        if (!CheckReady() || string.IsNullOrWhiteSpace(script)) return;
        var expression = PageBridge.StripJavaScriptScheme(script);
        Enqueue("Evaluating script", t =>
        {
            _ = PageBridge.EvaluateAsync(t, expression);
            return Task.CompletedTask;
        });
    }

    public void SetVisibility(WebViewVisibility visibility)
    {
        if (Visibility == visibility) return;
        Visibility = visibility;
        var wanted = visibility == WebViewVisibility.Visible;
        StateChanged?.Invoke();
        if (frames.Wanted == wanted) return;
        frames.Wanted = wanted;
        if (!browserStarted) return;
        var size = frames.Viewport;
        Enqueue("Changing visibility", t => wanted ? frames.StartAsync(t, size) : FrameStream.StopAsync(t));
    }

    public void SetLoadingScreenVisibility(bool visible)
    {
        IsLoadingScreenVisible = visible;
        StateChanged?.Invoke();
    }

    public string GetCookies(string url) => cookies.GetCookies(url);

    public void SetCookies(string url, string cookieHeader)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !GameSite.IsWeb(uri))
        {
            Log.Warning("[WEBVIEW] Cookies can only be set for a web address.");
            return;
        }
        cookies.SetCookies(uri, cookieHeader);
    }

    /// <summary>Also forgets the sealed sign-in address: the cookies went with the player it signed in.</summary>
    public void ClearCookies()
    {
        view.Sealed.Forget();
        cookies.ClearCookies();
    }

    public void ClearLocalStorage()
    {
        if (!CheckReady()) return;
        var origins = new HashSet<string>(view.Site.Origins, StringComparer.OrdinalIgnoreCase);
        if (Uri.TryCreate(view.CurrentUrl, UriKind.Absolute, out var current) && GameSite.IsWeb(current)) origins.Add(GameSite.Origin(current));
        Enqueue("Clearing local storage", async t =>
        {
            foreach (var origin in origins)
                await t.Page.SendAsync("Storage.clearDataForOrigin", new { origin, storageTypes = "local_storage" }).ConfigureAwait(false);
        });
    }

    public void ShowToast(string text)
    {
        if (ToastRequested is null) Log.Info("[WEBVIEW] Toast: " + LogText.Cut(text));
        ToastRequested?.Invoke(text);
    }

    public void Relayout() => LayoutRequested?.Invoke();

    public void SetViewport(int width, int height, float deviceScaleFactor)
    {
        var next = new ViewportState(Math.Max(1, width), Math.Max(1, height), Math.Max(0.25f, deviceScaleFactor));
        if (next == frames.Viewport) return;
        frames.Viewport = next;
        if (!browserStarted) return;
        Enqueue("Fitting the page", t => frames.ApplyViewportAsync(t, next));
    }

    public void RestartBrowserNow() => supervisor.RestartNow();

    /// <summary>Completes when every command asked for so far has been sent (for tools and tests).</summary>
    public Task Flush() => commands.Drain();

    /// <summary>Returns at once: the browser is ended and its profile removed in the background
    /// (<see cref="BrowserTeardown"/> waits for that at the end of the process).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        BrowserTeardown.Taken(this);
        dialogs.Shutdown();
        selectLists.Shutdown();
        view.Close();
        bridge.Inbox.Clear();
        lifetime.Cancel();
        Interlocked.Exchange(ref prewarmed, null)?.Dispose();
        supervisor.Dispose();
        input.Dispose();
        commands.Dispose();
        frames.Dispose();
        lifetime.Dispose();
    }

    /// <summary>The folder that holds the profiles of the browsers of views with <paramref name="options"/>.</summary>
    internal static string ProfilesFolder(ChromiumWebViewOptions options, string dataFolder) =>
        Path.Combine(options.DataFolder ?? dataFolder, "WebView");

    internal static string StripJavaScriptScheme(string script) => PageBridge.StripJavaScriptScheme(script);

    private async Task PollCookiesAsync()
    {
        try
        {
            using var timer = new PeriodicTimer(options.CookiePollInterval);
            while (await timer.WaitForNextTickAsync(lifetime.Token).ConfigureAwait(false))
            {
                if (supervisor.Current is not null) cookies.QueueCheck();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Enqueue(string what, Func<BrowserTarget, Task> work) =>
        commands.Enqueue(what, async () =>
        {
            var browser = await supervisor.Ready.ConfigureAwait(false);
            if (!disposed) await work(browser.Target).ConfigureAwait(false);
        });

    private bool CheckReady()
    {
        if (disposed) return false;
        if (IsInitialized) return true;
        Log.Warning("[WEBVIEW] The web view is used before it was initialised.");
        return false;
    }
}
