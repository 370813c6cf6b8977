using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using WebView.Popups;

namespace App.Game;

/// <summary>
/// Shows the dialogs the game page opens as the shell's own dialogs above everything else and
/// sends the player's answer back to the page. One shows at a time; one that opens while another
/// is up waits behind it, and one that the page gave up on meanwhile is never shown. Detaching
/// (the game screen goes away) answers what is left with Cancel, so no page waits for ever.
/// </summary>
public sealed class PageDialogPresenter
{
    private readonly IPagePopups popups;
    private readonly Func<GameHost?> host;
    private readonly Queue<PageDialogRequest> waiting = new();
    private PageDialogBox? shown;
    private bool detached;

    public PageDialogPresenter(IPagePopups popups, Func<GameHost?> host)
    {
        this.popups = popups;
        this.host = host;
        popups.DialogOpening += OnDialogOpening;
    }

    /// <summary>The page dialog on screen now, if any.</summary>
    public PageDialogBox? Shown => shown is not null && SceneObject.IsAlive(shown) && !shown.IsClosing && shown.Request.IsOpen ? shown : null;

    public void Detach()
    {
        if (detached) return;
        detached = true;
        popups.DialogOpening -= OnDialogOpening;
        while (waiting.TryDequeue(out var request)) request.Answer(false);
        Shown?.Answer(false);
    }

    private void OnDialogOpening(PageDialogRequest request)
    {
        if (detached || !request.IsOpen) return;
        Log.Info($"[WEBVIEW] The page opened a {request.Kind.ToString().ToLowerInvariant()} dialog.");
        waiting.Enqueue(request);
        ShowNext();
    }

    private void ShowNext()
    {
        if (detached || Shown is not null) return;
        var scene = host()?.Scene;
        while (waiting.TryDequeue(out var request))
        {
            if (!request.IsOpen) continue;
            if (scene is null)
            {
                request.AnswerWithDefault();
                continue;
            }
            var box = scene.Add(new PageDialogBox(request));
            request.Closed += _ => ShowNext();
            shown = box;
            return;
        }
    }
}
