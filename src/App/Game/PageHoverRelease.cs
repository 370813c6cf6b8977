using Engine.Input;
using Engine.Scene;
using WebView.Surface;

namespace App.Game;

/// <summary>
/// Keeps the page's hover honest while a native sheet or overlay lies over it: the page only hears
/// the pointer through its widget, so when something native comes between them the page is told
/// the pointer went off it (a move to a point outside the page), and when the page is uncovered
/// again the pointer's real position is played to the widget, which passes it on.
/// </summary>
public sealed class PageHoverRelease : SceneObject
{
    /// <summary>A page point left and above the page, where no element is.</summary>
    public const float OffPage = -1;

    private readonly WebViewWidget page;
    private bool pageHeardPointer;

    public PageHoverRelease(WebViewWidget page) : base(nameof(PageHoverRelease))
    {
        this.page = page ?? throw new ArgumentNullException(nameof(page));
    }

    protected override void Update()
    {
        var host = page.Host;
        if (host is null || page.IsPressed) return;
        var input = host.Input;
        var overPage = input.PointerInside && page.Bounds.Contains(input.PointerPosition);
        var onPage = overPage && ReferenceEquals(host.UiInput.HitTop(input.PointerPosition), page);
        if (onPage)
        {
            // Uncovered under a still pointer nothing moves, so the widget would not pass it on; a
            // repeat of a move the widget has just passed on changes nothing in the page.
            if (!pageHeardPointer) host.InputQueue.Enqueue(new PointerMoveEvent(input.PointerPosition));
            pageHeardPointer = true;
        }
        else if (overPage && pageHeardPointer)
        {
            page.Surface.SendMouse(new WebMouseEvent(WebMouseEventType.Moved, OffPage, OffPage));
            pageHeardPointer = false;
        }
        else if (!overPage)
        {
            pageHeardPointer = false;
        }
    }
}
