/*
 * Turns the accept text that FileChooser reads from the page's input into dialog filters: tokens
 * become extensions, directly or through a fixed table, and are merged into one filter.
 */
using Engine.Platform;

namespace WebView.Chromium.Dialogs;

/// <summary>The type list of a file dialog from an input's accept attribute (".png,image/*"): the
/// accepted types first, every file second, as browsers offer them.</summary>
internal static class FileAcceptFilters
{
    private static readonly Dictionary<string, string> Groups = new(StringComparer.OrdinalIgnoreCase)
    {
        ["image/*"] = "png;jpg;jpeg;gif;webp;bmp;svg;avif",
        ["audio/*"] = "mp3;wav;ogg;oga;m4a;flac;aac;opus",
        ["video/*"] = "mp4;webm;mov;mkv;ogv;m4v",
        ["image/png"] = "png",
        ["image/jpeg"] = "jpg;jpeg",
        ["image/gif"] = "gif",
        ["image/webp"] = "webp",
        ["image/svg+xml"] = "svg",
        ["application/json"] = "json",
        ["application/pdf"] = "pdf",
        ["text/plain"] = "txt",
        ["text/csv"] = "csv",
    };

    public static IReadOnlyList<FileDialogFilter> From(string? accept)
    {
        var extensions = new List<string>();
        foreach (var token in (accept ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The page's own text gets into the semicolon-joined pattern only as 1 to 15 ASCII
            // letters or digits, so it can't add a separator or wildcard; unknown types are
            // skipped.
            if (token.StartsWith('.') && token.Length > 1 && token.Length <= 16 && token[1..].All(char.IsAsciiLetterOrDigit))
                extensions.Add(token[1..].ToLowerInvariant());
            else if (Groups.TryGetValue(token, out var group))
                extensions.AddRange(group.Split(';'));
        }
        // Ordinal comparison is enough because the extensions are lower case by now:
        // ".PNG,image/png" gives just "png".
        var distinct = extensions.Distinct(StringComparer.Ordinal).Take(64).ToList();
        // Null, empty or wholly unrecognised input gives no filters, not even the one for all
        // files.
        if (distinct.Count == 0) return [];
        return [new FileDialogFilter("Accepted files", string.Join(';', distinct)), new FileDialogFilter("All files", "*")];
    }
}
