using System.Text.Json;
using Engine.Logging;
using WebView.Chromium.Protocol;
using WebView.Popups;

namespace WebView.Chromium.Dialogs;

/// <summary>
/// The page's alert, confirm, prompt and beforeunload dialogs, and its file choosers. A dialog
/// becomes a <see cref="PageDialogRequest"/> raised on the main thread through
/// <see cref="Requested"/>; its answer goes back with Page.handleJavaScriptDialog. With nobody
/// listening it is answered at once (accepted, a prompt with its default text), so the page never
/// hangs on a dialog nobody can see. A request closes unanswered when the browser closes the
/// dialog itself (the page navigated, the renderer crashed). File choosers are intercepted and
/// shown as the desktop's file dialog (<see cref="FileChooser"/>).
/// </summary>
internal sealed class PageDialogs
{
    private readonly ViewContext view;
    private readonly Func<BrowserTarget?> current;
    private readonly PageDialogTracker tracker = new();
    private readonly FileChooser files;
    private bool shutDown;

    /// <param name="current">The browser target that runs now (answers to an older one are dropped).</param>
    /// <param name="fileDialogs">The desktop's file dialogs; without them every file chooser is cancelled.</param>
    public PageDialogs(ViewContext view, Func<BrowserTarget?> current, Engine.Platform.IFileDialogs? fileDialogs = null)
    {
        this.view = view;
        this.current = current;
        files = new FileChooser(view, fileDialogs, current);
    }

    /// <summary>Every dialog the page opened, for the record (main thread).</summary>
    public event Action<PageDialog>? Opened;

    /// <summary>A dialog waits for an answer (main thread).</summary>
    public event Action<PageDialogRequest>? Requested;

    /// <summary>The dialog the page waits on now (main thread).</summary>
    public PageDialogRequest? Current => tracker.Current;

    public void Attach(BrowserTarget target) =>
        target.Page.EventReceived += (method, d) =>
        {
            switch (method)
            {
                case "Page.javascriptDialogOpening":
                    OnDialog(target, d);
                    break;
                case "Page.javascriptDialogClosed":
                    view.Post(tracker.Closed);
                    break;
                case "Page.fileChooserOpened":
                    files.Opened(target, d);
                    break;
            }
        };

    /// <summary>Turns on the interception of file choosers (after Page is enabled).</summary>
    public async Task SetUpAsync(BrowserTarget target) =>
        await target.Page.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true }).ConfigureAwait(false);

    /// <summary>The page's renderer went away (connection thread): its dialog is gone with it.</summary>
    public void Reset() => view.Post(tracker.Closed);

    /// <summary>The view goes away (main thread): an open dialog gets the default answer.</summary>
    public void Shutdown()
    {
        shutDown = true;
        tracker.Shutdown();
    }

    private void OnDialog(BrowserTarget target, JsonElement d)
    {
        var dialog = new PageDialog(d.Str("type") ?? "alert", d.Str("message") ?? "", d.Str("defaultPrompt") ?? "");
        var url = d.Str("url") ?? "";
        Log.Info($"[WEBVIEW] The page opened a {LogText.Cut(dialog.Type)} dialog: {LogText.Cut(dialog.Message)}");
        view.Post(() =>
        {
            Opened?.Invoke(dialog);
            if (shutDown)
            {
                Send(target, true, dialog.DefaultPrompt);
                return;
            }
            tracker.Open(PageDialogRequest.ParseKind(dialog.Type), dialog.Message, dialog.DefaultPrompt, url,
                (accept, text) => Send(target, accept, text), Requested);
        });
    }

    private void Send(BrowserTarget target, bool accept, string text)
    {
        if (!ReferenceEquals(target, current())) return;
        DevTools.Fire(target.Page, "Page.handleJavaScriptDialog", new { accept, promptText = text });
    }
}
