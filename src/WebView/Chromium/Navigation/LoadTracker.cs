/*
 * Turns the browser's page and network events into view callbacks. Attach subscribes to a target,
 * and OnPageEvent picks the handler by event name, letting top-frame checks keep embedded frames
 * from moving the address. A main document's request id is remembered when it is sent and dropped
 * when it finishes or fails, which is how a failed page is told from a failed image. Callbacks go
 * out through the view's Post; page loaded first passes through its command queue.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Logging;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Navigation;

/// <summary>
/// The top frame's loads as the page's events tell them: the address shown, progress 0 to 100,
/// page started and page loaded (cookies read first, so the page-loaded handler sees the cookies
/// the page just got), load failures and HTTP errors of the main document.
/// </summary>
internal sealed class LoadTracker
{
    private const string BlankUrl = "about:blank";

    private readonly ViewContext view;
    private readonly NavigationGuard guard;
    private readonly Func<BrowserTarget, Task> beforeLoaded;
    private readonly LoadProgress progress = new();
    /// <summary>
    /// A set of request ids; the byte values mean nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> mainDocumentRequests = new();

    /// <param name="beforeLoaded">Runs in the command queue before page loaded is reported.</param>
    public LoadTracker(ViewContext view, NavigationGuard guard, Func<BrowserTarget, Task> beforeLoaded)
    {
        this.view = view;
        this.guard = guard;
        this.beforeLoaded = beforeLoaded;
    }

    /// <summary>
    /// Attaching the same target twice would handle each event twice, as nothing here unsubscribes.
    /// </summary>
    public void Attach(BrowserTarget target) =>
        target.Page.EventReceived += (method, d) => OnPageEvent(target, method, d);

    internal void OnPageEvent(BrowserTarget target, string method, JsonElement d)
    {
        try
        {
            var top = target.MainFrameId;
            switch (method)
            {
                case "Page.frameStartedLoading":
                    if (d.Str("frameId") == top) Report(progress.Started());
                    break;
                case "Page.frameNavigated":
                    OnFrameNavigated(target, d.Obj("frame"));
                    break;
                case "Page.navigatedWithinDocument":
                    if (d.Str("frameId") == top && d.Str("url") is { } within) view.CurrentUrl = within == BlankUrl ? "" : within;
                    break;
                case "Page.domContentEventFired":
                    Report(progress.DomReady());
                    break;
                case "Page.loadEventFired":
                    OnLoaded();
                    break;
                case "Page.frameStoppedLoading":
                    if (d.Str("frameId") == top) Report(progress.Loaded());
                    break;
                case "Network.requestWillBeSent":
                    // A redirect repeats the event under the same request id, so TryAdd keeps one
                    // entry.
                    if (d.Str("type") == "Document" && d.Str("frameId") == top && d.Str("requestId") is { } started)
                        mainDocumentRequests.TryAdd(started, 0);
                    Report(progress.RequestStarted());
                    break;
                case "Network.loadingFinished":
                    if (d.Str("requestId") is { } finished) mainDocumentRequests.TryRemove(finished, out _);
                    Report(progress.RequestFinished());
                    break;
                case "Network.loadingFailed":
                    OnLoadingFailed(d);
                    // A failed request counts as finished too, otherwise progress would stall
                    // below 85.
                    Report(progress.RequestFinished());
                    break;
                case "Network.responseReceived":
                    OnResponse(target, d);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {method} failed: {ex.Message}");
        }
    }

    private void OnFrameNavigated(BrowserTarget target, JsonElement frame)
    {
        if (frame.Str("parentId") is not null || frame.Str("id") != target.MainFrameId) return;
        // For a failed load Chromium shows its own error page, and unreachableUrl holds the
        // address that was asked for. Otherwise the fragment, which comes separately, is joined
        // on: "/play" and "#shop" give "/play#shop".
        var url = frame.Str("unreachableUrl") ?? (frame.Str("url") ?? "") + (frame.Str("urlFragment") ?? "");
        // Only web pages count as shown: the guard brings the game back over anything else.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !GameSite.IsWeb(uri))
        {
            if (url == BlankUrl && view.CurrentUrl.Length == 0) Report(progress.Committed());
            return;
        }
        view.CurrentUrl = url;
        Report(progress.Committed());
        view.Post(() => view.Callbacks.PageStarted?.Invoke(url));
    }

    private void OnLoaded()
    {
        Report(progress.Loaded());
        // Captured now, because the address may have changed by the time the queued work runs.
        var url = view.CurrentUrl;
        if (url.Length == 0) return;
        view.Enqueue("Reading cookies after a load", async t =>
        {
            // If this throws, page loaded is not reported.
            await beforeLoaded(t).ConfigureAwait(false);
            view.Post(() => view.Callbacks.PageLoaded?.Invoke(url));
        });
    }

    private void OnLoadingFailed(JsonElement d)
    {
        var requestId = d.Str("requestId");
        if (requestId is null || !mainDocumentRequests.TryRemove(requestId, out _)) return;
        // The guard is asked first, so it also gets to forget requests that were cancelled.
        if (guard.ForgetAnswered(requestId) || d.Bool("canceled")) return;
        var error = d.Str("errorText") ?? "load failed";
        // Chromium gives this error when a navigation is dropped, for example for a newer one, so
        // it is no load failure.
        if (error == "net::ERR_ABORTED") return;
        // The address stays out of the description: it may carry the player's access token.
        view.PostError(error);
    }

    private void OnResponse(BrowserTarget target, JsonElement d)
    {
        if (d.Str("type") != "Document" || d.Str("frameId") != target.MainFrameId) return;
        var requestId = d.Str("requestId");
        if (requestId is not null && guard.WasAnswered(requestId)) return;
        var response = d.Obj("response");
        // A missing status becomes 0 and so is not reported as an error.
        var status = response.Int("status") ?? 0;
        if (status < 400) return;
        var text = LogText.Cut(response.Str("statusText"));
        // HTTP/2 sends no status text, so a 404 may read "HTTP 404" rather than "HTTP 404 Not
        // Found".
        var description = string.IsNullOrEmpty(text) ? $"HTTP {status}" : $"HTTP {status} {text}";
        view.Post(() => view.Callbacks.HttpError?.Invoke(description));
    }

    private void Report(int? value)
    {
        // Null means no rise. After the commit, 2 of 4 requests finished gives 30 + 55 * 2 / 4 =
        // 57; a fifth request would give 52, so nothing is posted.
        if (value is { } percent) view.Post(() => view.Callbacks.LoadProgress?.Invoke(percent));
    }
}
