using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;
using WebView.Chromium.Bridge;
using WebView.Chromium.Protocol;
using WebView.Pointer;

namespace WebView.Chromium.Pointer;

/// <summary>
/// The page's pointer reports (<see cref="PointerHintScript"/>) on their way to the main thread.
/// Only the top frame's own world is heard; each report is checked (<see cref="PointerHintText"/>)
/// and only the newest one is kept, so a page that reports without end costs one main-thread
/// step per frame at most. A new top document starts from the arrow and no tooltip.
/// </summary>
internal sealed class PointerHintBridge
{
    private readonly ViewContext view;
    private readonly ExecutionContextMap contexts;
    private volatile PagePointerHint latest = PagePointerHint.None;
    private int postQueued;

    public PointerHintBridge(ViewContext view, ExecutionContextMap contexts)
    {
        this.view = view;
        this.contexts = contexts;
    }

    public string BindingName { get; } = "__shellPointer_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>The hint shown now (main thread).</summary>
    public PagePointerHint Current { get; private set; } = PagePointerHint.None;

    /// <summary>Main thread.</summary>
    public event Action? Changed;

    public async Task SetUpAsync(BrowserTarget target)
    {
        target.Page.EventReceived += (method, d) => OnPageEvent(target, method, d);
        await target.Page.SendAsync("Runtime.addBinding", new { name = BindingName }).ConfigureAwait(false);
        await target.Page.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = PointerHintScript.Source(BindingName) }).ConfigureAwait(false);
    }

    /// <summary>The page went away (a crash, a new browser): back to the arrow.</summary>
    public void Reset() => Publish(PagePointerHint.None);

    internal void OnPageEvent(BrowserTarget target, string method, JsonElement d)
    {
        try
        {
            switch (method)
            {
                case "Runtime.bindingCalled" when d.Str("name") == BindingName:
                    var context = d.Int("executionContextId") is { } id ? contexts.Find(id) : null;
                    if (context is not { } c || !c.IsDefault || c.FrameId != target.MainFrameId) return;
                    if (PointerHintText.Parse(JsonStringText.Read(d.Obj("payload"))) is { } hint) Publish(hint);
                    break;
                case "Page.frameNavigated" when d.Obj("frame").Str("parentId") is null && d.Obj("frame").Str("id") == target.MainFrameId:
                    Publish(PagePointerHint.None);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {method} for the pointer failed: {ex.Message}");
        }
    }

    private void Publish(PagePointerHint hint)
    {
        latest = hint;
        if (Interlocked.Exchange(ref postQueued, 1) == 0) view.Post(TakeLatest);
    }

    private void TakeLatest()
    {
        Volatile.Write(ref postQueued, 0);
        var hint = latest;
        if (hint == Current) return;
        Current = hint;
        Changed?.Invoke();
    }
}
