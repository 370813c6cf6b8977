using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Logging;
using WebView.Chromium.Protocol;
using WebView.Policy;

namespace WebView.Chromium.Navigation;

/// <summary>
/// Decides every document request of the browser (Fetch.requestPaused, the browser session) and
/// every window the page opens. A request that is not loaded is answered "204 No Content", so the
/// page shown stays: failing it instead would replace the game with an error page. In the top
/// frame only the game's own hosts load; another host goes to the system browser. Addresses that
/// are not http or https never replace the game (<see cref="OnPageEvent"/>). Events arrive on the
/// connection's thread; nothing here blocks.
/// </summary>
internal sealed class NavigationGuard
{
    private static readonly TimeSpan EmptyPopupLifetime = TimeSpan.FromSeconds(3);

    private readonly ViewContext view;
    private readonly ExternalOpener opener;
    private readonly ConcurrentDictionary<string, byte> popupTargets = new();
    private readonly ConcurrentDictionary<string, byte> answeredRequests = new();
    private volatile UrlPolicy policy = UrlPolicy.AllowAll;

    public NavigationGuard(ViewContext view, ExternalOpener opener)
    {
        this.view = view;
        this.opener = opener;
    }

    public UrlPolicy Policy
    {
        get => policy;
        set => policy = value;
    }

    public async Task SetUpAsync(BrowserTarget target)
    {
        popupTargets.Clear();
        target.Browser.EventReceived += (method, d) => OnBrowserEvent(target, method, d);
        target.Page.EventReceived += (method, d) => OnPageEvent(target, method, d);
        await target.Browser.SendAsync("Target.setDiscoverTargets", new { discover = true }).ConfigureAwait(false);
        await target.Browser.SendAsync("Fetch.enable", new
        {
            patterns = new[] { new { urlPattern = "*", resourceType = "Document", requestStage = "Request" } },
        }).ConfigureAwait(false);
        // Nothing the page offers as a download is written to the disk.
        await target.Browser.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny" }).ConfigureAwait(false);
    }

    /// <summary>Whether the request was answered by the guard (its "failure" is no load error).</summary>
    public bool WasAnswered(string requestId) => answeredRequests.ContainsKey(requestId);

    public bool ForgetAnswered(string requestId) => answeredRequests.TryRemove(requestId, out _);

    /// <summary>The decision for a document request: whether it loads and what else follows.</summary>
    internal NavigationDecision Decide(string url, bool topFrame, bool popup)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !GameSite.IsWeb(uri)) return NavigationDecision.Deny;
        var current = policy;
        if (popup) return current.DecideNewWindow(url);
        var decision = current.Decide(url, topFrame);
        if (!topFrame || decision is NavigationDecision.Deny or NavigationDecision.Hook) return decision;
        return view.Site.IsGameHost(uri) ? decision : NavigationDecision.OpenOutside;
    }

    private void OnBrowserEvent(BrowserTarget target, string method, JsonElement d)
    {
        try
        {
            switch (method)
            {
                case "Fetch.requestPaused":
                    OnRequestPaused(target, d);
                    break;
                case "Target.targetCreated":
                    var info = d.Obj("targetInfo");
                    if (info.Str("type") == "page" && info.Str("targetId") is { } id && id != target.MainFrameId && popupTargets.TryAdd(id, 0))
                        _ = ClosePopupLaterAsync(target, id);
                    break;
                case "Target.targetDestroyed":
                    if (d.Str("targetId") is { } destroyed) popupTargets.TryRemove(destroyed, out _);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {method} failed: {ex.Message}");
        }
    }

    internal void OnPageEvent(BrowserTarget target, string method, JsonElement d)
    {
        try
        {
            switch (method)
            {
                case "Page.frameRequestedNavigation" when d.Str("frameId") == target.MainFrameId:
                    OnNavigationRequested(target, d.Str("url") ?? "");
                    break;
                case "Page.frameNavigated":
                    var frame = d.Obj("frame");
                    // An error page of the browser's own (unreachableUrl set) stands for a web address.
                    if (frame.Str("parentId") is null && frame.Str("id") == target.MainFrameId && frame.Str("unreachableUrl") is null)
                        OnTopCommitted(target, frame.Str("url") ?? "");
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {method} failed: {ex.Message}");
        }
    }

    private void OnRequestPaused(BrowserTarget target, JsonElement d)
    {
        var requestId = d.Str("requestId");
        if (requestId is null) return;
        // The request's address comes without its fragment; the page's link had it.
        var request = d.Obj("request");
        var url = (request.Str("url") ?? "") + (request.Str("urlFragment") ?? "");
        var frameId = d.Str("frameId") ?? "";
        var popup = popupTargets.TryRemove(frameId, out _);
        var top = frameId == target.MainFrameId;

        if (popup)
        {
            // A window the page opened: its address never loads here.
            Answer(target, requestId, d.Str("networkId"));
            Apply(Decide(url, topFrame: true, popup: true), url);
            DevTools.Fire(target.Browser, "Target.closeTarget", new { targetId = frameId });
            return;
        }
        if (top && view.Trusted.Consume(url))
        {
            Continue(target, requestId, url);
            return;
        }
        var decision = Decide(url, top, popup: false);
        if (decision == NavigationDecision.Load)
        {
            Continue(target, requestId, top ? url : null);
            return;
        }
        Answer(target, requestId, d.Str("networkId"));
        Apply(decision, url);
    }

    // A sealed address goes out with its secret; every other request goes out as it is.
    private void Continue(BrowserTarget target, string requestId, string? topUrl)
    {
        if (topUrl is not null && view.Sealed.Unseal(topUrl) is { } sent)
            DevTools.Fire(target.Browser, "Fetch.continueRequest", new { requestId, url = sent });
        else
            DevTools.Fire(target.Browser, "Fetch.continueRequest", new { requestId });
    }

    // Addresses that make no network request (mail and other app links, about:, data:, blob:,
    // javascript:) never reach Fetch. The browser is told to stop such a navigation of the top
    // frame; mail links go to the shell's own opener instead of the browser's protocol handler.
    private void OnNavigationRequested(BrowserTarget target, string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && GameSite.IsWeb(uri)) return;
        DevTools.Fire(target.Page, "Page.stopLoading");
        Log.Warning("[WEBVIEW] The page tried to replace itself with a non-web address: " + LogText.Cut(url));
        if (uri?.Scheme == Uri.UriSchemeMailto) Apply(NavigationDecision.OpenOutside, url);
    }

    // Should such an address commit anyway, the last game page comes back.
    private void OnTopCommitted(BrowserTarget target, string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && GameSite.IsWeb(uri)) return;
        var last = view.CurrentUrl;
        if (last.Length == 0 || url == last) return;
        Log.Warning("[WEBVIEW] A non-web address replaced the page; the game page is loaded again: " + LogText.Cut(url));
        view.Trusted.Trust(last);
        DevTools.Fire(target.Page, "Page.navigate", new { url = last });
    }

    private void Apply(NavigationDecision decision, string url)
    {
        switch (decision)
        {
            case NavigationDecision.Deny:
                Log.Info("[WEBVIEW] Navigation not loaded: " + LogText.Cut(url));
                break;
            case NavigationDecision.Hook:
                view.Post(() => view.Callbacks.UrlHooked?.Invoke(url));
                break;
            case NavigationDecision.OpenOutside:
                opener.TryOpen(url);
                break;
        }
    }

    private void Answer(BrowserTarget target, string requestId, string? networkId)
    {
        if (networkId is not null)
        {
            if (answeredRequests.Count > 1000) answeredRequests.Clear();
            answeredRequests.TryAdd(networkId, 0);
        }
        DevTools.Fire(target.Browser, "Fetch.fulfillRequest", new { requestId, responseCode = 204, responseHeaders = Array.Empty<object>() });
    }

    private async Task ClosePopupLaterAsync(BrowserTarget target, string targetId)
    {
        // A window opened without an address makes no request; it is closed after a while instead.
        await Task.Delay(EmptyPopupLifetime, view.Time).ConfigureAwait(false);
        if (popupTargets.TryRemove(targetId, out _) && !view.IsClosed)
            DevTools.Fire(target.Browser, "Target.closeTarget", new { targetId });
    }
}
