using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Bridge;

/// <summary>
/// Messages between the page and the shell. Page to shell: a private binding and a frozen
/// <c>window.ShellBridge.postMessage</c> in every document; a message counts only when it comes
/// from the top frame's own script context and that context's origin is one of the game's
/// (fixed from the settings, never learned from a load), and only up to <see cref="MaxMessageBytes"/>.
/// Accepted messages wait for the main thread in a bounded <see cref="PageMessageInbox"/>.
/// Shell to page: Runtime.evaluate, a failure in the page logged, never thrown.
/// </summary>
internal sealed class PageBridge
{
    public const int MaxMessageBytes = 1024 * 1024;

    private readonly ViewContext view;
    private readonly ExecutionContextMap contexts = new();
    private readonly object refusedGate = new();
    private readonly DropWarning refusals;
    private readonly DropWarning strangers;

    public PageBridge(ViewContext view)
    {
        this.view = view;
        Inbox = new PageMessageInbox(view.Post, m => view.Callbacks.ScriptMessage?.Invoke(m), view.Time);
        refusals = new DropWarning(view.Time);
        strangers = new DropWarning(view.Time);
    }

    /// <summary>The messages waiting for the main thread.</summary>
    public PageMessageInbox Inbox { get; }

    /// <summary>Messages refused for their size since the view was made.</summary>
    public long Refused => refusals.Total;

    /// <summary>The page's execution contexts (id -> origin and frame), for every binding of the view.</summary>
    public ExecutionContextMap Contexts => contexts;

    public string BindingName { get; } = "__shellBridge_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    public async Task SetUpAsync(BrowserTarget target)
    {
        contexts.Cleared();
        target.Page.EventReceived += (method, d) => OnPageEvent(target, method, d);
        await target.Page.SendAsync("Runtime.addBinding", new { name = BindingName }).ConfigureAwait(false);
        await target.Page.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = BridgeScript.Source(BindingName) }).ConfigureAwait(false);
    }

    /// <summary>Forgets every context (the page's renderer is gone).</summary>
    public void Reset() => contexts.Cleared();

    public static string StripJavaScriptScheme(string script)
    {
        var trimmed = script.TrimStart();
        const string scheme = "javascript:";
        return trimmed.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? trimmed[scheme.Length..].TrimStart() : script;
    }

    public static async Task EvaluateAsync(BrowserTarget target, string expression)
    {
        var result = await DevTools.SendLogged(target.Page, "Runtime.evaluate", new { expression, userGesture = true }).ConfigureAwait(false);
        if (result is { } r && r.Obj("exceptionDetails") is { ValueKind: JsonValueKind.Object } details)
        {
            var description = details.Obj("exception").Str("description") ?? details.Str("text") ?? "unknown error";
            Log.Warning("[WEBVIEW] A script failed in the page: " + LogText.Cut(description));
        }
    }

    internal void OnPageEvent(BrowserTarget target, string method, JsonElement d)
    {
        try
        {
            switch (method)
            {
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
                    OnBindingCalled(target, d);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"[WEBVIEW] Handling {method} failed: {ex.Message}");
        }
    }

    private void OnBindingCalled(BrowserTarget target, JsonElement d)
    {
        if (d.Str("name") != BindingName) return;
        var context = d.Int("executionContextId") is { } id ? contexts.Find(id) : null;
        if (context is not { } c || !c.IsDefault || c.FrameId != target.MainFrameId || !view.Site.IsTrustedOrigin(c.Origin))
        {
            var from = context is { } known
                ? $"origin {LogText.Cut(known.Origin)}, {(known.FrameId == target.MainFrameId ? "top frame" : "inner frame")}"
                : "an unknown context";
            DropWarning.Report? report;
            lock (refusedGate) report = strangers.Dropped();
            if (report is { } r)
                Log.Warning($"[WEBVIEW] Dropped a page message from {from}: only the game's top frame may post messages ({r.Since} dropped since the last warning, {r.Total} in all).");
            return;
        }
        // The DevTools pipe already let go of a payload over the limit and says how large it was.
        if (d.ValueKind == JsonValueKind.Object && d.TryGetProperty(OversizedPayloadFilter.RefusedMember, out var refused) && refused.TryGetInt64(out var refusedSize))
        {
            Refuse(refusedSize, unread: true);
            return;
        }
        var payload = JsonStringText.Read(d.Obj("payload"));
        var size = Encoding.UTF8.GetByteCount(payload);
        if (size > MaxMessageBytes)
        {
            Refuse(size, unread: false);
            return;
        }
        Inbox.Add(payload);
    }

    private void Refuse(long size, bool unread)
    {
        DropWarning.Report? report;
        lock (refusedGate) report = refusals.Dropped();
        if (report is { } r)
            Log.Warning($"[WEBVIEW] Refused a page message of {size} bytes{(unread ? " unread" : "")}: at most {MaxMessageBytes} bytes are taken ({r.Since} refused since the last warning, {r.Total} in all).");
    }
}
