using Engine.Logging;

namespace WebView.Popups;

/// <summary>
/// The view's side of page dialogs: makes the request for a dialog the page opened and hands it
/// to whoever listens, or answers it at once when nobody does, so the page never hangs. A page
/// has at most one dialog open: when the browser reports a new one, or reports that the open one
/// went away (the page navigated, the renderer crashed), the old request is closed unanswered.
/// Main thread only.
/// </summary>
public sealed class PageDialogTracker
{
    private PageDialogRequest? current;

    /// <summary>The dialog the page waits on now, if any.</summary>
    public PageDialogRequest? Current => current is { IsOpen: true } open ? open : null;

    public PageDialogRequest Open(PageDialogKind kind, string message, string defaultPrompt, string url,
        Action<bool, string> send, Action<PageDialogRequest>? listeners)
    {
        current?.Dismiss();
        var request = new PageDialogRequest(kind, message, defaultPrompt, url, send);
        current = request;
        if (listeners is null)
        {
            request.AnswerWithDefault();
            return request;
        }
        try
        {
            listeners(request);
        }
        catch (Exception e)
        {
            // A listener that failed may have shown nothing the player could answer.
            Log.Error(e, "[WEBVIEW] Showing a page dialog failed; it gets the default answer");
            request.AnswerWithDefault();
        }
        return request;
    }

    /// <summary>The browser says the page's dialog closed without our answer.</summary>
    public void Closed() => Current?.Dismiss();

    /// <summary>The view goes away: an open dialog gets the default answer.</summary>
    public void Shutdown() => Current?.AnswerWithDefault();
}
