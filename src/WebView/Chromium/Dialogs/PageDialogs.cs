using System.Text.Json;
using Engine.Logging;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Dialogs;

/// <summary>
/// The page's alert, confirm, prompt and beforeunload dialogs. Each is answered at once (accepted,
/// a prompt with its default text), so the page never hangs on a dialog nobody can see, and
/// reported through <see cref="Opened"/> on the main thread.
/// </summary>
internal sealed class PageDialogs
{
    private readonly ViewContext view;

    public PageDialogs(ViewContext view) => this.view = view;

    public event Action<PageDialog>? Opened;

    public void Attach(BrowserTarget target) =>
        target.Page.EventReceived += (method, d) =>
        {
            if (method == "Page.javascriptDialogOpening") OnDialog(target, d);
        };

    private void OnDialog(BrowserTarget target, JsonElement d)
    {
        var dialog = new PageDialog(d.Str("type") ?? "alert", d.Str("message") ?? "", d.Str("defaultPrompt") ?? "");
        DevTools.Fire(target.Page, "Page.handleJavaScriptDialog", new { accept = true, promptText = dialog.DefaultPrompt });
        Log.Info($"[WEBVIEW] The page opened a {LogText.Cut(dialog.Type)} dialog; accepted: {LogText.Cut(dialog.Message)}");
        view.Post(() => Opened?.Invoke(dialog));
    }
}
