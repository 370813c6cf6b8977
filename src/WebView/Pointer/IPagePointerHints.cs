namespace WebView.Pointer;

/// <summary>
/// A view whose page reports what lies under the pointer (headless Chromium reports no cursor of
/// its own). The widget shows the shape as the desktop's pointer and the title as a tooltip.
/// Main thread.
/// </summary>
public interface IPagePointerHints
{
    PagePointerHint PointerHint { get; }

    event Action? PointerHintChanged;
}
