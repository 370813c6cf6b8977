using Engine.Hosting;
using Engine.UI;
using SkiaSharp;

namespace WebView.Surface;

/// <summary>
/// Lays a web view widget over the whole window instead of the canvas, as a browser tab fills
/// its window: the page is laid out at the window's size (CSS pixels = window pixels / the
/// canvas's scale) and hears a resize whenever the window changes. The native screens stay on
/// the centred canvas; while one of them covers the page (a dialog's scrim), the page beside the
/// canvas is dimmed the same way.
/// </summary>
internal static class PageWindowFill
{
    /// <summary>Once a frame: places <paramref name="widget"/> at the window's area.</summary>
    public static void Follow(Widget widget, GameHost host, bool showing)
    {
        var area = host.WindowArea;
        var parent = widget.Parent is Widget p ? p.Bounds : new SKRect(0, 0, host.CanvasSize.Width, host.CanvasSize.Height);
        var frame = SKRect.Create(area.Left - parent.Left, area.Top - parent.Top, area.Width, area.Height);
        var bounds = widget.Bounds;
        if (Math.Abs(bounds.Left - area.Left) > 0.01f || Math.Abs(bounds.Top - area.Top) > 0.01f
            || Math.Abs(bounds.Width - area.Width) > 0.01f || Math.Abs(bounds.Height - area.Height) > 0.01f)
            widget.SetFrame(frame.Left, frame.Top, frame.Width, frame.Height);
        if (showing) host.WindowFiller = widget;
        else Release(widget, host);
    }

    public static void Release(Widget widget, GameHost host)
    {
        if (ReferenceEquals(host.WindowFiller, widget)) host.WindowFiller = null;
    }
}
