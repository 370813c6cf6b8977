using Engine.Hosting;
using SkiaSharp;
using WebView.Pointer;

namespace WebView.Surface;

/// <summary>
/// Shows what the page reports under the pointer: its cursor as the desktop's pointer while the
/// pointer is over the page (the arrow again once it leaves or a native overlay takes it), and the
/// element's title as a tooltip once the pointer has rested on it for <see cref="HoverDelayMs"/>.
/// A press hides the tooltip until the pointer reaches another title.
/// </summary>
internal sealed class PointerHintPresenter
{
    public const double HoverDelayMs = 600;

    private readonly IPagePointerHints hints;
    private bool ownsCursor;
    private string title = "";
    private double titleSinceMs;
    private SKPoint anchor;
    private bool pressed;

    public PointerHintPresenter(IPagePointerHints hints) => this.hints = hints;

    /// <summary>The tooltip's text while it shows, else null.</summary>
    public string? ShownTitle { get; private set; }

    /// <summary>Where the tooltip was drawn last.</summary>
    public SKRect ShownRect { get; private set; }

    /// <summary>Once a frame. True while a redraw is needed (a tooltip is about to show or went).</summary>
    public bool Update(GameHost host, bool overPage, SKPoint pointer, double nowMs)
    {
        var hint = overPage ? hints.PointerHint : PagePointerHint.None;
        if (overPage || ownsCursor) host.SetCursor(hint.Cursor);
        ownsCursor = overPage;

        var redraw = false;
        if (hint.Title != title)
        {
            title = hint.Title;
            titleSinceMs = nowMs;
            pressed = false;
            redraw |= ShownTitle is not null;
            ShownTitle = null;
        }
        if (ShownTitle is null)
        {
            // Until it shows, the tooltip follows the pointer; then it stays where it appeared.
            anchor = pointer;
            if (title.Length > 0 && !pressed)
            {
                if (nowMs - titleSinceMs >= HoverDelayMs) ShownTitle = title;
                redraw = true;
            }
        }
        return redraw;
    }

    public void Pressed()
    {
        pressed = true;
        ShownTitle = null;
    }

    public void Draw(SKCanvas canvas, SKRect bounds)
    {
        if (ShownTitle is { } text) ShownRect = TooltipPainter.Draw(canvas, bounds, anchor, text);
    }
}
