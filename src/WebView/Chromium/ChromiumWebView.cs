using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using PuppeteerSharp;
using SkiaSharp;
using WebView.Cookies;
using WebView.Policy;
using WebView.Surface;

namespace WebView.Chromium;

/// <summary>
/// The web view on a headless Chromium of its own, driven over the DevTools protocol.
/// <para>
/// Threads: the main thread only records state and enqueues work; it never waits for the browser.
/// DevTools events arrive on the connection's thread, which only acknowledges frames, hands their
/// bytes to the decoder and answers paused requests; it never blocks, because a paused navigation
/// waits on it. Frames are decoded on one thread of their own. Commands run one at a time in order
/// (<see cref="CommandQueue"/>), input in its own ordered queue. Every callback is posted to the
/// main thread through the host's scheduler.
/// </para>
/// </summary>
public sealed class ChromiumWebView : IWebView, IWebViewSurface
{
    private const string BlankUrl = "about:blank";
    private static readonly TimeSpan TrustedNavigationLifetime = TimeSpan.FromSeconds(30);

    private readonly GameHost host;
    private readonly IAppServices services;
    private readonly ChromiumWebViewOptions options;
    private readonly string executable;
    private readonly string profilesFolder;
    private readonly string bindingName = "__shellBridge_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private readonly CommandQueue commands = new();
    private readonly PageInputQueue input;
    private readonly FrameDecoder decoder;
    private readonly ExecutionContextMap contexts = new();
    private readonly LoadProgress progress = new();
    private readonly ConcurrentDictionary<string, byte> loadedOrigins = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> configuredOrigins;
    private readonly ConcurrentDictionary<string, long> trustedNavigations = new();
    private readonly ConcurrentDictionary<string, byte> popupTargets = new();
    private readonly ConcurrentDictionary<string, byte> answeredRequests = new();
    private readonly ConcurrentDictionary<string, byte> mainDocumentRequests = new();
    private readonly List<long> restartTimes = [];
    private readonly CancellationTokenSource lifetime = new();
    private TaskCompletionSource<BrowserInstance> ready = NewReady();
    private volatile BrowserInstance? instance;
    private volatile UrlPolicy policy = UrlPolicy.AllowAll;
    private volatile string currentUrl = "";
    private volatile IReadOnlyList<BrowserCookie> cookies = [];
    private volatile ViewportState viewport = new(540, 960, 1f);
    private volatile bool framesWanted = true;
    private volatile bool disposed;
    private volatile string? userAgent;
    private int frameNotifyQueued;
    private int cookieVersion;
    private int cookieCheckQueued;
    private DecodedFrame? shownFrame;
    private SKImage? shownImage;

    public ChromiumWebView(GameHost host, ChromiumWebViewOptions? options = null, IAppServices? services = null)
    {
        this.host = host;
        this.options = options ?? new ChromiumWebViewOptions();
        this.services = services ?? host.Services;
        executable = ChromiumLocator.Find(this.options.ExecutablePath);
        profilesFolder = Path.Combine(this.options.DataFolder ?? this.services.DataFolder, "WebView");
        configuredOrigins = new HashSet<string>(this.options.TrustedOrigins.Select(o => o.TrimEnd('/')), StringComparer.OrdinalIgnoreCase);
        decoder = new FrameDecoder(OnFramePublished);
        input = new PageInputQueue(SendInputAsync);
        ProfileSweeper.Sweep(profilesFolder);
    }

    public bool IsInitialized { get; private set; }

    public WebViewCallbacks Callbacks { get; private set; } = new();

    public WebViewVisibility Visibility { get; private set; } = WebViewVisibility.Visible;

    public bool IsLoadingScreenVisible { get; private set; }

    public SKImage? CurrentFrame => shownImage;

    /// <summary>The browser's process id (null before it runs).</summary>
    public int? BrowserProcessId => instance?.ProcessId;

    /// <summary>Frames the browser sent.</summary>
    public long FramesReceived => decoder.Received;

    /// <summary>Frames that reached the main thread.</summary>
    public long FramesShown { get; private set; }

    /// <summary>When the bytes of the frame now shown arrived (Stopwatch ticks).</summary>
    public long ShownFrameReceivedTicks => shownFrame?.ReceivedTicks ?? 0;

    /// <summary>Completes when the browser is running and set up (for tools that need to wait).</summary>
    public Task Ready => Volatile.Read(ref ready).Task;

    internal BrowserInstance? Instance => instance;

    internal string BindingName => bindingName;

    public event Action? FrameChanged;

    public event Action? StateChanged;

    public event Action? LayoutRequested;

    public event Action<string>? ToastRequested;

    /// <summary>A page dialog was answered (accepted) natively; raised on the main thread.</summary>
    public event Action<PageDialog>? DialogOpened;

    public void Init(WebViewCallbacks callbacks, bool transparent = true, string? userAgent = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsInitialized)
        {
            Log.Warning("[WEBVIEW] The web view is already initialised.");
            return;
        }
        IsInitialized = true;
        Callbacks = callbacks;
        this.userAgent = string.IsNullOrEmpty(userAgent) ? null : userAgent;
        // Frames are JPEG, which has no transparency; until the first page frame arrives nothing is
        // drawn, so what lies below the view shows through as it would with a transparent page.
        _ = StartAsync();
        _ = PollCookiesAsync();
    }

    public void SetURLPattern(string allow, string deny, string hook, string newWindow) =>
        policy = new UrlPolicy(allow, deny, hook, newWindow);

    public void LoadURL(string url)
    {
        if (!CheckReady()) return;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsWeb(uri))
        {
            Trust(url);
            loadedOrigins.TryAdd(Origin(uri), 0);
        }
        Enqueue("Loading a page", inst =>
        {
            DevTools.Fire(inst.PageSession, "Page.navigate", new { url });
            return Task.CompletedTask;
        });
    }

    public void Reload()
    {
        if (!CheckReady()) return;
        var url = currentUrl;
        if (url.Length > 0) Trust(url);
        Enqueue("Reload", inst =>
        {
            DevTools.Fire(inst.PageSession, "Page.reload", new { ignoreCache = false });
            return Task.CompletedTask;
        });
    }

    public void GoBack()
    {
        if (!CheckReady()) return;
        Enqueue("Going back", async inst =>
        {
            var history = await inst.PageSession.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
            if (history is not { } h) return;
            var index = h.Int("currentIndex") ?? 0;
            var entries = h.Obj("entries");
            if (index <= 0 || entries.ValueKind != JsonValueKind.Array || entries.GetArrayLength() < index) return;
            var entry = entries[index - 1];
            if (entry.Str("url") is { } url) Trust(url);
            DevTools.Fire(inst.PageSession, "Page.navigateToHistoryEntry", new { entryId = entry.Int("id") ?? 0 });
        });
    }

    public string GetURL() => currentUrl;

    public void EvaluateJS(string script)
    {
        if (!CheckReady() || string.IsNullOrWhiteSpace(script)) return;
        var expression = StripJavaScriptScheme(script);
        Enqueue("Evaluating script", inst =>
        {
            _ = EvaluateAsync(inst, expression);
            return Task.CompletedTask;
        });
    }

    public void SetVisibility(WebViewVisibility visibility)
    {
        if (Visibility == visibility) return;
        Visibility = visibility;
        var wanted = visibility == WebViewVisibility.Visible;
        StateChanged?.Invoke();
        if (framesWanted == wanted) return;
        framesWanted = wanted;
        if (!IsInitialized) return;
        var size = viewport;
        Enqueue("Changing visibility", inst => wanted ? StartScreencastAsync(inst, size) : StopScreencastAsync(inst));
    }

    public void SetLoadingScreenVisibility(bool visible)
    {
        IsLoadingScreenVisible = visible;
        StateChanged?.Invoke();
    }

    public string GetCookies(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "";
        var now = DateTimeOffset.UtcNow;
        return CookieHeader.Format(cookies.Where(c => c.AppliesTo(uri, now)).OrderByDescending(c => c.Path.Length));
    }

    public void SetCookies(string url, string cookieHeader)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            Log.Warning("[WEBVIEW] Cookies can only be set for a web address.");
            return;
        }
        var pairs = CookieHeader.Parse(cookieHeader);
        if (pairs.Count == 0) return;

        // Answer GetCookies at once; the browser's own view replaces this when it has the cookies.
        var path = DefaultPath(uri);
        var merged = cookies.ToList();
        foreach (var (name, value) in pairs)
        {
            merged.RemoveAll(c => c.Name == name && c.Path == path && string.Equals(c.Domain, uri.Host, StringComparison.OrdinalIgnoreCase));
            merged.Add(new BrowserCookie(name, value, uri.Host, path));
        }
        cookies = merged;
        Interlocked.Increment(ref cookieVersion);

        if (!CheckReady()) return;
        var names = pairs.Select(p => p.Key).ToHashSet();
        var target = uri.AbsoluteUri;
        var parameters = pairs.Select(p => new { name = p.Key, value = p.Value, url = target }).ToArray();
        Enqueue("Setting cookies", async inst =>
        {
            await inst.BrowserSession.SendAsync("Storage.setCookies", new { cookies = parameters }).ConfigureAwait(false);
            await RefreshCookiesAsync(inst, report: true, quietNames: names).ConfigureAwait(false);
        });
    }

    public void ClearCookies()
    {
        cookies = [];
        Interlocked.Increment(ref cookieVersion);
        if (!CheckReady()) return;
        Enqueue("Clearing cookies", async inst =>
        {
            await inst.BrowserSession.SendAsync("Storage.clearCookies").ConfigureAwait(false);
            await RefreshCookiesAsync(inst, report: false).ConfigureAwait(false);
        });
    }

    public void ClearLocalStorage()
    {
        if (!CheckReady()) return;
        var origins = new HashSet<string>(loadedOrigins.Keys, StringComparer.OrdinalIgnoreCase);
        origins.UnionWith(configuredOrigins);
        if (Uri.TryCreate(currentUrl, UriKind.Absolute, out var current) && IsWeb(current)) origins.Add(Origin(current));
        Enqueue("Clearing local storage", async inst =>
        {
            foreach (var origin in origins)
                await inst.BrowserSession.SendAsync("Storage.clearDataForOrigin", new { origin, storageTypes = "local_storage" }).ConfigureAwait(false);
        });
    }

    public void ShowToast(string text)
    {
        if (ToastRequested is null) Log.Info("[WEBVIEW] Toast: " + text);
        ToastRequested?.Invoke(text);
    }

    public void Relayout() => LayoutRequested?.Invoke();

    public void SetViewport(int width, int height, float deviceScaleFactor)
    {
        var next = new ViewportState(Math.Max(1, width), Math.Max(1, height), Math.Max(0.25f, deviceScaleFactor));
        if (next == viewport) return;
        viewport = next;
        if (!IsInitialized) return;
        Enqueue("Fitting the page", inst => ApplyViewportAsync(inst, next));
    }

    public void SendMouse(WebMouseEvent e)
    {
        if (IsInitialized && !disposed) input.Enqueue(e);
    }

    public void SendKey(WebKeyEvent e)
    {
        if (IsInitialized && !disposed) input.Enqueue(e);
    }

    public void SendText(string text)
    {
        if (IsInitialized && !disposed && !string.IsNullOrEmpty(text)) input.Enqueue(text);
    }

    /// <summary>Completes when every command asked for so far has been sent (for tools and tests).</summary>
    public Task Flush() => commands.Drain();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lifetime.Cancel();
        Volatile.Read(ref ready).TrySetCanceled();
        input.Dispose();
        commands.Dispose();
        var inst = instance;
        instance = null;
        inst?.Dispose();
        decoder.Dispose();
        shownImage?.Dispose();
        shownImage = null;
        shownFrame?.Dispose();
        shownFrame = null;
        lifetime.Dispose();
    }

    internal static string StripJavaScriptScheme(string script)
    {
        var trimmed = script.TrimStart();
        const string scheme = "javascript:";
        return trimmed.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? trimmed[scheme.Length..].TrimStart() : script;
    }

    // Start-up and recovery.

    private async Task StartAsync()
    {
        var waiting = Volatile.Read(ref ready);
        try
        {
            var inst = await LaunchAndSetUpAsync().ConfigureAwait(false);
            waiting.TrySetResult(inst);
        }
        catch (Exception e)
        {
            if (disposed) return;
            Log.Error(e, "[WEBVIEW] The browser could not be started");
            PostError("The web view's browser could not be started: " + e.Message);
            waiting.TrySetException(e);
        }
    }

    private async Task<BrowserInstance> LaunchAndSetUpAsync()
    {
        var inst = await BrowserInstance.LaunchAsync(options, executable, profilesFolder).ConfigureAwait(false);
        if (disposed)
        {
            inst.Dispose();
            throw new OperationCanceledException("The web view was disposed while its browser started.");
        }
        contexts.Cleared();
        popupTargets.Clear();
        inst.PageSession.MessageReceived += (_, e) => OnPageEvent(inst, e);
        inst.BrowserSession.MessageReceived += (_, e) => OnBrowserEvent(inst, e);
        inst.Browser.Disconnected += (_, _) => OnBrowserLost(inst);
        instance = inst;

        var b = inst.BrowserSession;
        var p = inst.PageSession;
        await b.SendAsync("Target.setDiscoverTargets", new { discover = true }).ConfigureAwait(false);
        await b.SendAsync("Fetch.enable", new
        {
            patterns = new[] { new { urlPattern = "*", resourceType = "Document", requestStage = "Request" } },
        }).ConfigureAwait(false);
        await p.SendAsync("Page.enable").ConfigureAwait(false);
        await p.SendAsync("Runtime.enable").ConfigureAwait(false);
        await p.SendAsync("Network.enable").ConfigureAwait(false);
        await p.SendAsync("Inspector.enable").ConfigureAwait(false);
        await p.SendAsync("Runtime.addBinding", new { name = bindingName }).ConfigureAwait(false);
        await p.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = BridgeScript.Source(bindingName) }).ConfigureAwait(false);
        if (userAgent is { } agent) await p.SendAsync("Emulation.setUserAgentOverride", new { userAgent = agent }).ConfigureAwait(false);
        await ApplyViewportAsync(inst, viewport).ConfigureAwait(false);
        return inst;
    }

    private void OnBrowserLost(BrowserInstance inst)
    {
        if (disposed || !ReferenceEquals(inst, instance)) return;
        instance = null;
        var next = NewReady();
        Volatile.Write(ref ready, next);
        Log.Error("[WEBVIEW] The browser stopped; starting it again.");
        PostError("The web view's browser stopped; it is being restarted.");
        _ = Task.Run(() => RestartAsync(inst, next));
    }

    private async Task RestartAsync(BrowserInstance old, TaskCompletionSource<BrowserInstance> next)
    {
        old.Dispose();
        lock (restartTimes)
        {
            var now = Environment.TickCount64;
            restartTimes.RemoveAll(t => now - t > options.RestartWindow.TotalMilliseconds);
            if (restartTimes.Count >= options.MaxRestarts)
            {
                Log.Error("[WEBVIEW] The browser keeps stopping; the web view gives up.");
                PostError("The web view's browser keeps stopping; it is not restarted again.");
                next.TrySetException(new InvalidOperationException("The browser keeps stopping."));
                return;
            }
            restartTimes.Add(now);
        }
        try
        {
            var inst = await LaunchAndSetUpAsync().ConfigureAwait(false);
            var saved = cookies;
            if (saved.Count > 0)
                await inst.BrowserSession.SendAsync("Storage.setCookies", new { cookies = saved.Select(CookieParam).ToArray() }).ConfigureAwait(false);
            var url = currentUrl;
            if (url.Length > 0)
            {
                Trust(url);
                DevTools.Fire(inst.PageSession, "Page.navigate", new { url });
            }
            next.TrySetResult(inst);
            Log.Info("[WEBVIEW] The browser runs again.");
        }
        catch (Exception e)
        {
            if (disposed) return;
            Log.Error(e, "[WEBVIEW] The browser could not be restarted");
            PostError("The web view's browser could not be restarted: " + e.Message);
            next.TrySetException(e);
        }
    }

    private void OnRendererCrashed(BrowserInstance inst)
    {
        var url = currentUrl;
        Log.Error("[WEBVIEW] The page's renderer crashed; reloading the page.");
        PostError("The page crashed; it is being reloaded.");
        contexts.Cleared();
        if (url.Length == 0) return;
        Trust(url);
        Enqueue(inst, "Reloading a crashed page", i =>
        {
            DevTools.Fire(i.PageSession, "Page.navigate", new { url });
            return Task.CompletedTask;
        });
    }

    // DevTools events (the connection's thread: nothing here may block).

    private void OnPageEvent(BrowserInstance inst, MessageEventArgs e)
    {
        if (!ReferenceEquals(inst, instance)) return;
        var d = e.MessageData;
        try
        {
            switch (e.MessageID)
            {
                case "Page.screencastFrame":
                    DevTools.Fire(inst.PageSession, "Page.screencastFrameAck", new { sessionId = d.Int("sessionId") ?? 0 });
                    if (framesWanted && currentUrl.Length > 0 && d.Str("data") is { } data) decoder.Submit(data);
                    break;
                case "Runtime.executionContextCreated":
                    contexts.Created(d.Obj("context"));
                    break;
                case "Runtime.executionContextDestroyed":
                    if (d.Int("executionContextId") is { } gone) contexts.Destroyed(gone);
                    break;
                case "Runtime.executionContextsCleared":
                    contexts.Cleared();
                    break;
                case "Runtime.bindingCalled":
                    OnBindingCalled(inst, d);
                    break;
                case "Page.frameStartedLoading":
                    if (d.Str("frameId") == inst.MainFrameId) Report(progress.Started());
                    break;
                case "Page.frameNavigated":
                    OnFrameNavigated(inst, d.Obj("frame"));
                    break;
                case "Page.navigatedWithinDocument":
                    if (d.Str("frameId") == inst.MainFrameId && d.Str("url") is { } within) currentUrl = within == BlankUrl ? "" : within;
                    break;
                case "Page.domContentEventFired":
                    Report(progress.DomReady());
                    break;
                case "Page.loadEventFired":
                    OnLoaded(inst);
                    break;
                case "Page.frameStoppedLoading":
                    if (d.Str("frameId") == inst.MainFrameId) Report(progress.Loaded());
                    break;
                case "Page.javascriptDialogOpening":
                    OnDialog(inst, d);
                    break;
                case "Inspector.targetCrashed":
                    OnRendererCrashed(inst);
                    break;
                case "Network.requestWillBeSent":
                    if (d.Str("type") == "Document" && d.Str("frameId") == inst.MainFrameId && d.Str("requestId") is { } started)
                        mainDocumentRequests.TryAdd(started, 0);
                    Report(progress.RequestStarted());
                    break;
                case "Network.loadingFinished":
                    if (d.Str("requestId") is { } finished) mainDocumentRequests.TryRemove(finished, out _);
                    Report(progress.RequestFinished());
                    break;
                case "Network.loadingFailed":
                    OnLoadingFailed(d);
                    Report(progress.RequestFinished());
                    break;
                case "Network.responseReceived":
                    OnResponse(inst, d);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {e.MessageID} failed: {ex.Message}");
        }
    }

    private void OnBrowserEvent(BrowserInstance inst, MessageEventArgs e)
    {
        if (!ReferenceEquals(inst, instance)) return;
        var d = e.MessageData;
        try
        {
            switch (e.MessageID)
            {
                case "Fetch.requestPaused":
                    OnRequestPaused(inst, d);
                    break;
                case "Target.targetCreated":
                    var info = d.Obj("targetInfo");
                    if (info.Str("type") == "page" && info.Str("targetId") is { } id && id != inst.MainFrameId)
                    {
                        popupTargets.TryAdd(id, 0);
                        _ = ClosePopupLaterAsync(inst, id);
                    }
                    break;
                case "Target.targetDestroyed":
                    if (d.Str("targetId") is { } destroyed) popupTargets.TryRemove(destroyed, out _);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {e.MessageID} failed: {ex.Message}");
        }
    }

    private void OnRequestPaused(BrowserInstance inst, JsonElement d)
    {
        var requestId = d.Str("requestId");
        if (requestId is null) return;
        var url = d.Obj("request").Str("url") ?? "";
        var frameId = d.Str("frameId") ?? "";
        var networkId = d.Str("networkId");
        var session = inst.BrowserSession;

        if (popupTargets.ContainsKey(frameId))
        {
            // A window the page opened: its address never loads here.
            Answer(session, requestId, networkId);
            Apply(policy.DecideNewWindow(url), url);
            popupTargets.TryRemove(frameId, out _);
            DevTools.Fire(session, "Target.closeTarget", new { targetId = frameId });
            return;
        }

        var top = frameId == inst.MainFrameId;
        if (top && IsTrusted(url))
        {
            DevTools.Fire(session, "Fetch.continueRequest", new { requestId });
            return;
        }
        var decision = policy.Decide(url, top);
        if (decision == NavigationDecision.Load)
        {
            DevTools.Fire(session, "Fetch.continueRequest", new { requestId });
            return;
        }
        Answer(session, requestId, networkId);
        Apply(decision, url);
    }

    private void Apply(NavigationDecision decision, string url)
    {
        switch (decision)
        {
            case NavigationDecision.Deny:
                Log.Info("[WEBVIEW] Navigation denied by the URL patterns.");
                break;
            case NavigationDecision.Hook:
                Post(() => Callbacks.UrlHooked?.Invoke(url));
                break;
            case NavigationDecision.OpenOutside:
                Log.Info("[WEBVIEW] Opening a link in the system browser.");
                Post(() => services.OpenUrl(url));
                break;
        }
    }

    // A navigation that is not loaded is answered "204 No Content": the page that is shown stays.
    // Failing the request instead would replace the game with an error page.
    private void Answer(ICDPSession session, string requestId, string? networkId)
    {
        if (networkId is not null)
        {
            if (answeredRequests.Count > 1000) answeredRequests.Clear();
            answeredRequests.TryAdd(networkId, 0);
        }
        DevTools.Fire(session, "Fetch.fulfillRequest", new { requestId, responseCode = 204, responseHeaders = Array.Empty<object>() });
    }

    private async Task ClosePopupLaterAsync(BrowserInstance inst, string targetId)
    {
        // A window opened without an address makes no request; it is closed after a while instead.
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(3), lifetime.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        if (popupTargets.TryRemove(targetId, out _) && ReferenceEquals(inst, instance))
            DevTools.Fire(inst.BrowserSession, "Target.closeTarget", new { targetId });
    }

    private void OnBindingCalled(BrowserInstance inst, JsonElement d)
    {
        if (d.Str("name") != bindingName) return;
        var payload = d.Str("payload") ?? "";
        var context = d.Int("executionContextId") is { } id ? contexts.Find(id) : null;
        if (context is not { } c || !c.IsDefault || c.FrameId != inst.MainFrameId || !IsTrustedOrigin(c.Origin))
        {
            var from = context is { } known ? $"origin {known.Origin}, {(known.FrameId == inst.MainFrameId ? "top frame" : "inner frame")}" : "an unknown context";
            Log.Warning($"[WEBVIEW] Dropped a page message from {from}: only the game's top frame may post messages.");
            return;
        }
        Post(() => Callbacks.ScriptMessage?.Invoke(payload));
    }

    private void OnFrameNavigated(BrowserInstance inst, JsonElement frame)
    {
        if (frame.Str("parentId") is not null || frame.Str("id") != inst.MainFrameId) return;
        var url = frame.Str("unreachableUrl") ?? (frame.Str("url") ?? "") + (frame.Str("urlFragment") ?? "");
        currentUrl = url == BlankUrl ? "" : url;
        Report(progress.Committed());
        if (currentUrl.Length > 0) Post(() => Callbacks.PageStarted?.Invoke(url));
    }

    private void OnLoaded(BrowserInstance inst)
    {
        Report(progress.Loaded());
        var url = currentUrl;
        if (url.Length == 0) return;
        // Cookies first, so the page-loaded handler reads the cookies the page just got.
        Enqueue(inst, "Reading cookies after a load", async i =>
        {
            await RefreshCookiesAsync(i, report: true).ConfigureAwait(false);
            Post(() => Callbacks.PageLoaded?.Invoke(url));
        });
    }

    private void OnDialog(BrowserInstance inst, JsonElement d)
    {
        var dialog = new PageDialog(d.Str("type") ?? "alert", d.Str("message") ?? "", d.Str("defaultPrompt") ?? "");
        DevTools.Fire(inst.PageSession, "Page.handleJavaScriptDialog", new { accept = true, promptText = dialog.DefaultPrompt });
        Log.Info($"[WEBVIEW] The page opened a {dialog.Type} dialog; accepted: {dialog.Message}");
        Post(() => DialogOpened?.Invoke(dialog));
    }

    private void OnLoadingFailed(JsonElement d)
    {
        var requestId = d.Str("requestId");
        if (requestId is null || !mainDocumentRequests.TryRemove(requestId, out _)) return;
        if (answeredRequests.TryRemove(requestId, out _) || d.Bool("canceled")) return;
        var error = d.Str("errorText") ?? "load failed";
        if (error == "net::ERR_ABORTED") return;
        // The address stays out of the description: it may carry the player's access token.
        PostError(error);
    }

    private void OnResponse(BrowserInstance inst, JsonElement d)
    {
        if (d.Str("type") != "Document" || d.Str("frameId") != inst.MainFrameId) return;
        var requestId = d.Str("requestId");
        if (requestId is not null && answeredRequests.ContainsKey(requestId)) return;
        var response = d.Obj("response");
        var status = response.Int("status") ?? 0;
        if (status < 400) return;
        var text = response.Str("statusText");
        var description = string.IsNullOrEmpty(text) ? $"HTTP {status}" : $"HTTP {status} {text}";
        Post(() => Callbacks.HttpError?.Invoke(description));
    }

    // Cookies.

    private async Task PollCookiesAsync()
    {
        try
        {
            using var timer = new PeriodicTimer(options.CookiePollInterval);
            while (await timer.WaitForNextTickAsync(lifetime.Token).ConfigureAwait(false))
            {
                if (instance is null || Interlocked.Exchange(ref cookieCheckQueued, 1) == 1) continue;
                Enqueue("Checking cookies", async inst =>
                {
                    try
                    {
                        await RefreshCookiesAsync(inst, report: true).ConfigureAwait(false);
                    }
                    finally
                    {
                        Volatile.Write(ref cookieCheckQueued, 0);
                    }
                });
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Reads the browser's cookies and, when they differ from the last known set, keeps them and
    /// (with <paramref name="report"/>) reports them. Differences only in <paramref name="quietNames"/>
    /// (cookies the shell itself just set) are taken in without a report.
    /// </summary>
    private async Task RefreshCookiesAsync(BrowserInstance inst, bool report, HashSet<string>? quietNames = null)
    {
        var version = Volatile.Read(ref cookieVersion);
        var result = await inst.BrowserSession.SendAsync("Storage.getCookies").ConfigureAwait(false);
        // The shell changed the cookies meanwhile; the refresh queued behind that change reads them.
        if (result is not { } r || version != Volatile.Read(ref cookieVersion)) return;
        var fresh = ParseCookies(r.Obj("cookies"));
        var known = cookies;
        var changed = new HashSet<BrowserCookie>(known);
        changed.SymmetricExceptWith(fresh);
        if (changed.Count == 0) return;
        cookies = fresh;
        if (!report || (quietNames is not null && changed.All(c => quietNames.Contains(c.Name)))) return;
        var json = CookieJson.Serialize(fresh);
        Post(() => Callbacks.CookiesChanged?.Invoke(json));
    }

    private static List<BrowserCookie> ParseCookies(JsonElement array)
    {
        var list = new List<BrowserCookie>();
        if (array.ValueKind != JsonValueKind.Array) return list;
        foreach (var c in array.EnumerateArray())
        {
            var session = c.Bool("session");
            var expires = c.Num("expires");
            list.Add(new BrowserCookie(
                c.Str("name") ?? "",
                c.Str("value") ?? "",
                c.Str("domain") ?? "",
                c.Str("path") ?? "/",
                session || expires is null or <= 0 ? null : expires,
                c.Bool("secure"),
                c.Bool("httpOnly")));
        }
        return list;
    }

    private static object CookieParam(BrowserCookie c)
    {
        var param = new Dictionary<string, object>
        {
            ["name"] = c.Name,
            ["value"] = c.Value,
            ["domain"] = c.Domain,
            ["path"] = c.Path,
            ["secure"] = c.Secure,
            ["httpOnly"] = c.HttpOnly,
        };
        if (c.Expires is { } expires) param["expires"] = expires;
        return param;
    }

    // Frames.

    private async Task StartScreencastAsync(BrowserInstance inst, ViewportState size)
    {
        // A running screencast keeps its old size and refuses a second start: stop it first
        // (stopping one that is not running is harmless).
        await StopScreencastAsync(inst).ConfigureAwait(false);
        await inst.PageSession.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality = Math.Clamp(options.FrameQuality, 1, 100),
            maxWidth = (int)Math.Round(size.Width * size.Scale),
            maxHeight = (int)Math.Round(size.Height * size.Scale),
            everyNthFrame = 1,
        }).ConfigureAwait(false);
    }

    private static async Task StopScreencastAsync(BrowserInstance inst) =>
        await inst.PageSession.SendAsync("Page.stopScreencast").ConfigureAwait(false);

    private async Task ApplyViewportAsync(BrowserInstance inst, ViewportState size)
    {
        await inst.PageSession.SendAsync("Emulation.setDeviceMetricsOverride", new
        {
            width = size.Width,
            height = size.Height,
            deviceScaleFactor = size.Scale,
            mobile = false,
        }).ConfigureAwait(false);
        if (framesWanted)
        {
            await StartScreencastAsync(inst, size).ConfigureAwait(false);
        }
    }

    private void OnFramePublished()
    {
        if (Interlocked.Exchange(ref frameNotifyQueued, 1) == 0) host.Post(TakeFrame);
    }

    private void TakeFrame()
    {
        Volatile.Write(ref frameNotifyQueued, 0);
        if (disposed) return;
        var frame = decoder.TakePublished();
        if (frame is null) return;
        shownImage?.Dispose();
        if (shownFrame is not null) decoder.Recycle(shownFrame);
        shownFrame = frame;
        shownImage = frame.WrapAsImage();
        FramesShown++;
        FrameChanged?.Invoke();
    }

    // Plumbing.

    private async Task EvaluateAsync(BrowserInstance inst, string expression)
    {
        var result = await DevTools.SendLogged(inst.PageSession, "Runtime.evaluate", new { expression, userGesture = true }).ConfigureAwait(false);
        if (result is { } r && r.Obj("exceptionDetails") is { ValueKind: JsonValueKind.Object } details)
        {
            var description = details.Obj("exception").Str("description") ?? details.Str("text") ?? "unknown error";
            Log.Warning("[WEBVIEW] A script failed in the page: " + description);
        }
    }

    private Task SendInputAsync(string method, object parameters)
    {
        var inst = instance;
        return inst is null ? Task.CompletedTask : inst.PageSession.SendAsync(method, parameters);
    }

    private void Enqueue(string what, Func<BrowserInstance, Task> work) =>
        commands.Enqueue(what, async () =>
        {
            var inst = await Volatile.Read(ref ready).Task.ConfigureAwait(false);
            if (!disposed) await work(inst).ConfigureAwait(false);
        });

    private void Enqueue(BrowserInstance inst, string what, Func<BrowserInstance, Task> work) =>
        commands.Enqueue(what, () => disposed || !ReferenceEquals(inst, instance) ? Task.CompletedTask : work(inst));

    private bool CheckReady()
    {
        if (disposed) return false;
        if (IsInitialized) return true;
        Log.Warning("[WEBVIEW] The web view is used before it was initialised.");
        return false;
    }

    private void Post(Action action)
    {
        if (!disposed) host.Post(action);
    }

    private void PostError(string description) => Post(() => Callbacks.Error?.Invoke(description));

    private void Report(int? value)
    {
        if (value is { } percent) Post(() => Callbacks.LoadProgress?.Invoke(percent));
    }

    private void Trust(string url) => trustedNavigations[RequestKey(url)] = Stopwatch.GetTimestamp();

    private bool IsTrusted(string url)
    {
        if (!trustedNavigations.TryRemove(RequestKey(url), out var since)) return false;
        return Stopwatch.GetElapsedTime(since) < TrustedNavigationLifetime;
    }

    private bool IsTrustedOrigin(string origin)
    {
        origin = origin.TrimEnd('/');
        return configuredOrigins.Count > 0 ? configuredOrigins.Contains(origin) : loadedOrigins.ContainsKey(origin);
    }

    // Requests carry no fragment, and the browser writes addresses in their canonical form.
    private static string RequestKey(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Query) : url;

    private static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority);

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static string DefaultPath(Uri uri)
    {
        var path = uri.AbsolutePath;
        var slash = path.LastIndexOf('/');
        return slash <= 0 ? "/" : path[..slash];
    }

    private static TaskCompletionSource<BrowserInstance> NewReady() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private sealed record ViewportState(int Width, int Height, float Scale);
}
