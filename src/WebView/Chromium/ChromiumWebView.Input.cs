/*
 * Passes the player's input on to the page without waiting for the browser. Pointer, key, text,
 * composition, clipboard and focus changes share one ordered queue, so a click and the text typed
 * after it keep their order. File drops and visibility changes go through the command queue
 * instead, which waits until a browser is ready.
 */
using WebView.Chromium.Dialogs;
using WebView.Chromium.Input;
using WebView.Surface;

namespace WebView.Chromium;

/// <summary>What the player does, handed to the page: pointer, keys, text, compositions, the
/// clipboard, dropped files, focus and visibility.</summary>
public sealed partial class ChromiumWebView
{
    public void SendMouse(WebMouseEvent e)
    {
        if (!IsInitialized || disposed) return;
        // Moves and releases don't count as user activity; only a press does.
        if (e.Type == WebMouseEventType.Pressed) activity.Pressed();
        input.Enqueue(e);
    }

    public void SendKey(WebKeyEvent e)
    {
        if (!IsInitialized || disposed) return;
        activity.Pressed();
        input.Enqueue(e);
    }

    public void SendText(string text)
    {
        if (IsInitialized && !disposed && !string.IsNullOrEmpty(text)) input.Enqueue(text);
    }

    public void DropFiles(IReadOnlyList<string> paths, float x, float y)
    {
        if (!IsInitialized || disposed || Visibility != WebViewVisibility.Visible) return;
        var files = FileDropper.Usable(paths);
        if (files.Count == 0) return;
        Enqueue("Dropping files on the page", t => FileDropper.DropAsync(t, files, x, y));
    }

    public void SendComposition(WebComposition composition)
    {
        if (IsInitialized && !disposed) input.Enqueue(composition);
    }

    public void SendClipboard(string text)
    {
        if (IsInitialized && !disposed) input.Enqueue(new PageClipboardText(text));
    }

    public void SetPageFocus(bool focused)
    {
        if (pageFocused == focused) return;
        // Kept even before initialisation, because browser set-up reads it for focus emulation.
        pageFocused = focused;
        if (IsInitialized && !disposed) input.Enqueue(new PageFocus(focused));
    }

    public void SetPageHidden(bool hidden)
    {
        // Set runs first, so the state is taken even while no browser has started.
        if (!visibility.Set(hidden) || !browserStarted) return;
        Enqueue(hidden ? "Hiding the page" : "Showing the page", t => visibility.ApplyAsync(t));
    }

    /// <summary>
    /// Looks up the browser at each send; while none runs, the input is dropped, not held.
    /// </summary>
    private Task SendInputAsync(string method, object parameters) =>
        supervisor.Current is { } browser ? browser.Target.Page.SendAsync(method, parameters) : Task.CompletedTask;
}
