using SkiaSharp;

namespace WebView.Surface;

/// <summary>
/// The side of a web view that a widget draws and feeds: its newest frame, its covers and its
/// input. Main thread only.
/// </summary>
public interface IWebViewSurface
{
    WebViewVisibility Visibility { get; }

    bool IsLoadingScreenVisible { get; }

    /// <summary>The newest page picture, or null before the first one.</summary>
    SKImage? CurrentFrame { get; }

    /// <summary>A new frame replaced <see cref="CurrentFrame"/>.</summary>
    event Action? FrameChanged;

    /// <summary>Visibility, the loading cover or the page changed in a way that needs a redraw.</summary>
    event Action? StateChanged;

    /// <summary>The view was asked to re-fit itself (relayout).</summary>
    event Action? LayoutRequested;

    /// <summary>A toast was asked for.</summary>
    event Action<string>? ToastRequested;

    /// <summary>Sets the page's viewport in CSS pixels and the pixels per CSS pixel of its frames.</summary>
    void SetViewport(int width, int height, float deviceScaleFactor);

    void SendMouse(WebMouseEvent e);

    void SendKey(WebKeyEvent e);

    /// <summary>Committed text (an input method's result or text typed with no key behind it).</summary>
    void SendText(string text);

    /// <summary>An input method's composition in progress.</summary>
    void SendComposition(WebComposition composition);

    /// <summary>Puts text on the page's own clipboard, in order with the input around it, so the
    /// paste key that follows pastes it.</summary>
    void SendClipboard(string text);

    /// <summary>Whether the page has the keyboard focus (focus and blur, <c>document.hasFocus()</c>).</summary>
    void SetPageFocus(bool focused);

    /// <summary>Whether the page can be seen (<c>document.visibilityState</c>).</summary>
    void SetPageHidden(bool hidden);

    /// <summary>The page copied or cut text to its clipboard (raised on the main thread).</summary>
    event Action<string>? PageCopied;
}
