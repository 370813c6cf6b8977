using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;
using WebView.Chromium;
using WebView.Chromium.Bridge;
using WebView.Chromium.Protocol;

namespace WebView.Popups;

/// <summary>
/// The Chromium view's select lists. They come through a private binding of their own (never the
/// game's bridge) that only the select script holds, from the top frame's own world, carrying the
/// script's secret; the answer goes back by evaluating the script's answer function. An open list
/// closes unanswered when the top frame gets a new document or its renderer goes away. DevTools
/// events arrive on the connection's thread and only post work to the main thread, where every
/// request is made, raised and answered.
/// </summary>
internal sealed class SelectListBridge
{
    private readonly string answerName = "__shellSelectAnswer_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private readonly string secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private readonly ViewContext view;
    private readonly Func<BrowserTarget?> current;
    private readonly ExecutionContextMap contexts;
    private SelectListRequest? openList;
    private bool shutDown;

    /// <param name="contexts">The page's execution contexts, kept by the page bridge.</param>
    /// <param name="current">The browser target that runs now (answers to an older one are dropped).</param>
    public SelectListBridge(ViewContext view, ExecutionContextMap contexts, Func<BrowserTarget?> current)
    {
        this.view = view;
        this.contexts = contexts;
        this.current = current;
    }

    public event Action<SelectListRequest>? Opened;

    public string BindingName { get; } = "__shellSelect_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>The list that is open now (main thread).</summary>
    public SelectListRequest? OpenList => openList is { IsOpen: true } list ? list : null;

    /// <summary>Installs the binding and the select script (after Page and Runtime are enabled).</summary>
    public async Task SetUpAsync(BrowserTarget target)
    {
        target.Page.EventReceived += (method, d) => OnPageEvent(target, method, d);
        await target.Page.SendAsync("Runtime.addBinding", new { name = BindingName }).ConfigureAwait(false);
        await target.Page.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = SelectScript.Source(BindingName, answerName, secret) }).ConfigureAwait(false);
    }

    /// <summary>The page's renderer went away (connection thread).</summary>
    public void Reset()
    {
        view.Post(() => OpenList?.Dismiss());
    }

    /// <summary>The view goes away (main thread).</summary>
    public void Shutdown()
    {
        shutDown = true;
        OpenList?.Dismiss();
    }

    internal void OnPageEvent(BrowserTarget target, string method, JsonElement d)
    {
        try
        {
            switch (method)
            {
                case "Runtime.bindingCalled":
                    if (d.Str("name") == BindingName) OnBindingCalled(target, d);
                    break;
                case "Page.frameNavigated":
                    if (d.Obj("frame").Str("parentId") is null && d.Obj("frame").Str("id") == target.MainFrameId)
                        view.Post(() => OpenList?.Dismiss());
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {method} for a select list failed: {ex.Message}");
        }
    }

    private void OnBindingCalled(BrowserTarget target, JsonElement d)
    {
        var context = d.Int("executionContextId") is { } id ? contexts.Find(id) : null;
        if (context is not { } c || !c.IsDefault || c.FrameId != target.MainFrameId)
        {
            Log.Warning("[WEBVIEW] Dropped a select list from outside the page's top frame.");
            return;
        }
        if (!SelectListMessage.TryParse(JsonStringText.Read(d.Obj("payload")), secret, out var message, out var error) || message is null)
        {
            Log.Warning("[WEBVIEW] Dropped a select list: " + error);
            return;
        }
        view.Post(() => Show(target, message));
    }

    private void Show(BrowserTarget target, SelectListMessage message)
    {
        OpenList?.Dismiss();
        if (shutDown || !ReferenceEquals(target, current())) return;
        var request = new SelectListRequest(message.Bounds, message.Items, message.SelectedIndex, chosen => Answer(target, message.Id, chosen));
        openList = request;
        if (Opened is { } listeners) listeners(request);
        else request.Cancel();
    }

    private void Answer(BrowserTarget target, int id, int? chosen)
    {
        if (shutDown || !ReferenceEquals(target, current())) return;
        DevTools.Fire(target.Page, "Runtime.evaluate", new { expression = SelectScript.Answer(answerName, id, chosen), userGesture = true });
    }
}
