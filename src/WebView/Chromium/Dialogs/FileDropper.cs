using Engine.Logging;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Dialogs;

/// <summary>
/// Files dropped from the desktop, dragged into the page as the browser's own drag and drop
/// would: enter, over and drop at the point (Input.dispatchDragEvent), so the page's drop
/// handlers get them and a file input under the point takes them. Only regular files that exist
/// go, at most <see cref="FileChooser.MaxFiles"/>.
/// </summary>
internal static class FileDropper
{
    public static IReadOnlyList<string> Usable(IReadOnlyList<string> paths) => FileChooser.Usable(paths, multiple: true);

    public static async Task DropAsync(BrowserTarget target, IReadOnlyList<string> files, float x, float y)
    {
        var data = new { items = Array.Empty<object>(), files, dragOperationsMask = 1 };
        foreach (var type in new[] { "dragEnter", "dragOver", "drop" })
            await target.Page.SendAsync("Input.dispatchDragEvent", new { type, x, y, data }).ConfigureAwait(false);
        Log.Info($"[WEBVIEW] {files.Count} file(s) were dropped on the page.");
    }
}
