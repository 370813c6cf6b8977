using Engine.Scene;
using Engine.UI;
using SkiaSharp;

namespace WebView.Popups;

/// <summary>
/// Shows the select lists a view's page opens as <see cref="SelectListPopup"/>s above the widget
/// that shows the page, one at a time: a newer list replaces an older one, and a list closes when
/// the page is hidden. After a list closes the keyboard goes back to the page.
/// </summary>
internal sealed class SelectListHost
{
    private readonly Widget owner;
    private readonly IPagePopups popups;
    private readonly Func<SKRect, SKRect> pageToCanvas;
    // The release of the Escape that closed a list comes a moment later; one that has not come by
    // then belongs to some other press.
    private const double EscapeReleaseMs = 1500;

    private SelectListPopup? open;
    private double closedByKeyAtMs = double.NegativeInfinity;

    public SelectListHost(Widget owner, IPagePopups popups, Func<SKRect, SKRect> pageToCanvas)
    {
        this.owner = owner;
        this.popups = popups;
        this.pageToCanvas = pageToCanvas;
        popups.SelectListOpened += Show;
    }

    public SelectListPopup? Open => open is not null && SceneObject.IsAlive(open) && open.Request.IsOpen ? open : null;

    /// <summary>The back button: closes an open list (or swallows the release of the Escape key that
    /// just closed one) and says so, so the press does not also step back in the page.</summary>
    public bool TakeBackPress()
    {
        if (Open is { } list)
        {
            list.Cancel();
            closedByKeyAtMs = double.NegativeInfinity;
            return true;
        }
        var swallowed = NowMs - closedByKeyAtMs <= EscapeReleaseMs;
        closedByKeyAtMs = double.NegativeInfinity;
        return swallowed;
    }

    /// <summary>Closes an open list without a choice.</summary>
    public void CloseAll() => Open?.Cancel();

    /// <summary>Stops listening and closes an open list.</summary>
    public void Detach()
    {
        popups.SelectListOpened -= Show;
        CloseAll();
    }

    private double NowMs => owner.Host?.Clock.NowMs ?? 0;

    private void Show(SelectListRequest request)
    {
        if (!request.IsOpen) return;
        if (!SceneObject.IsAlive(owner) || !owner.ActiveInHierarchy || owner.Host is null)
        {
            request.Cancel();
            return;
        }
        CloseAll();
        var popup = owner.AddChild(new SelectListPopup(request, pageToCanvas(request.Bounds)));
        popup.ClosedByKey += () => closedByKeyAtMs = NowMs;
        request.Closed += _ =>
        {
            if (owner.Host is { } host && (host.UiInput.Focused is null || ReferenceEquals(host.UiInput.Focused, popup)) && owner.Focusable)
                host.UiInput.Focus(owner);
        };
        open = popup;
        owner.Invalidate();
    }
}
