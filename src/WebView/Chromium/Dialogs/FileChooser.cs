using System.Text.Json;
using Engine.Logging;
using Engine.Platform;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Dialogs;

/// <summary>
/// A file input's chooser (Page.fileChooserOpened, which the browser only raises for a player's
/// own click) as the desktop's open-file dialog: the files picked go to the input with
/// DOM.setFileInputFiles, a cancelled dialog is the input's cancel event. One dialog at a time; a
/// chooser asked for while one is open is cancelled. Without a dialog service every chooser is
/// cancelled.
/// </summary>
internal sealed class FileChooser
{
    public const int MaxFiles = 100;

    private readonly ViewContext view;
    private readonly IFileDialogs? dialogs;
    private readonly Func<BrowserTarget?> current;
    private bool open;

    public FileChooser(ViewContext view, IFileDialogs? dialogs, Func<BrowserTarget?> current)
    {
        this.view = view;
        this.dialogs = dialogs;
        this.current = current;
    }

    /// <summary>Connection thread.</summary>
    public void Opened(BrowserTarget target, JsonElement d)
    {
        if (d.Int("backendNodeId") is not { } node) return;
        if (dialogs is null)
        {
            Log.Info("[WEBVIEW] The page asked for a file; there is no file dialog, so it is cancelled.");
            _ = CancelAsync(target, node);
            return;
        }
        var multiple = d.Str("mode") == "selectMultiple";
        _ = AskAsync(target, node, multiple);
    }

    private async Task AskAsync(BrowserTarget target, int node, bool multiple)
    {
        var accept = await ReadAcceptAsync(target, node).ConfigureAwait(false);
        var request = new OpenFileRequest(multiple, FileAcceptFilters.From(accept));
        view.Post(async () =>
        {
            if (open)
            {
                Log.Info("[WEBVIEW] The page asked for a file while a file dialog is open; cancelled.");
                _ = CancelAsync(target, node);
                return;
            }
            open = true;
            IReadOnlyList<string>? picked;
            try
            {
                picked = await dialogs!.OpenFilesAsync(request).ConfigureAwait(true);
            }
            catch (Exception e)
            {
                Log.Warning("[WEBVIEW] The file dialog failed: " + e.Message);
                picked = null;
            }
            finally
            {
                open = false;
            }
            var files = Usable(picked, multiple);
            view.Enqueue(files.Count > 0 ? "Giving the page its files" : "Cancelling a file chooser", t =>
            {
                // The page is gone with the browser it asked in.
                if (!ReferenceEquals(t, target) || !ReferenceEquals(current(), target)) return Task.CompletedTask;
                if (files.Count == 0) return CancelAsync(target, node);
                Log.Info($"[WEBVIEW] The page was given {files.Count} file(s).");
                return DevTools.SendLogged(target.Page, "DOM.setFileInputFiles", new { files, backendNodeId = node });
            });
        });
    }

    // Regular files that exist, as many as the input takes.
    internal static IReadOnlyList<string> Usable(IReadOnlyList<string>? picked, bool multiple)
    {
        if (picked is null) return [];
        var files = picked.Where(p => Path.IsPathFullyQualified(p) && File.Exists(p)).Distinct(StringComparer.Ordinal).Take(multiple ? MaxFiles : 1).ToList();
        return files;
    }

    private static async Task<string?> ReadAcceptAsync(BrowserTarget target, int backendNodeId)
    {
        var resolved = await DevTools.SendLogged(target.Page, "DOM.resolveNode", new { backendNodeId }).ConfigureAwait(false);
        if (resolved?.Obj("object").Str("objectId") is not { } objectId) return null;
        var result = await DevTools.SendLogged(target.Page, "Runtime.callFunctionOn", new
        {
            objectId,
            functionDeclaration = "function () { return String(this.accept || '').slice(0, 1000); }",
            returnByValue = true,
        }).ConfigureAwait(false);
        DevTools.Fire(target.Page, "Runtime.releaseObject", new { objectId });
        return result?.Obj("result").Str("value");
    }

    // The page hears "cancel" on its input, as when a player closes the chooser.
    private static async Task CancelAsync(BrowserTarget target, int backendNodeId)
    {
        var resolved = await DevTools.SendLogged(target.Page, "DOM.resolveNode", new { backendNodeId }).ConfigureAwait(false);
        if (resolved?.Obj("object").Str("objectId") is not { } objectId) return;
        await DevTools.SendLogged(target.Page, "Runtime.callFunctionOn", new
        {
            objectId,
            functionDeclaration = "function () { this.dispatchEvent(new Event('cancel', { bubbles: true })); }",
        }).ConfigureAwait(false);
        DevTools.Fire(target.Page, "Runtime.releaseObject", new { objectId });
    }
}
