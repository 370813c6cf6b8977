using System.Text;
using Engine.Hosting;

namespace WebView.Pointer;

/// <summary>
/// Reads a pointer report of the page: the CSS cursor, a line break, the title. Whatever the page
/// writes there, only a known cursor name gives a shape (anything else is the arrow; of a list
/// such as "url(x.png), pointer" the keyword at the end counts), and the title is cut to a few
/// short lines without control characters.
/// </summary>
public static class PointerHintText
{
    public const int MaxReportChars = 2048;
    public const int MaxTitleChars = 200;
    public const int MaxTitleLines = 4;

    private static readonly Dictionary<string, SystemCursor> Names = new(StringComparer.Ordinal)
    {
        ["auto"] = SystemCursor.Default,
        ["default"] = SystemCursor.Default,
        ["text"] = SystemCursor.Text,
        ["vertical-text"] = SystemCursor.VerticalText,
        ["pointer"] = SystemCursor.Pointer,
        ["wait"] = SystemCursor.Wait,
        ["progress"] = SystemCursor.Progress,
        ["crosshair"] = SystemCursor.Crosshair,
        ["cell"] = SystemCursor.Cell,
        ["move"] = SystemCursor.Move,
        ["all-scroll"] = SystemCursor.AllScroll,
        ["not-allowed"] = SystemCursor.NotAllowed,
        ["no-drop"] = SystemCursor.NoDrop,
        ["help"] = SystemCursor.Help,
        ["context-menu"] = SystemCursor.ContextMenu,
        ["alias"] = SystemCursor.Alias,
        ["copy"] = SystemCursor.Copy,
        ["grab"] = SystemCursor.Grab,
        ["grabbing"] = SystemCursor.Grabbing,
        ["zoom-in"] = SystemCursor.ZoomIn,
        ["zoom-out"] = SystemCursor.ZoomOut,
        ["ew-resize"] = SystemCursor.EwResize,
        ["ns-resize"] = SystemCursor.NsResize,
        ["nwse-resize"] = SystemCursor.NwseResize,
        ["nesw-resize"] = SystemCursor.NeswResize,
        ["col-resize"] = SystemCursor.ColResize,
        ["row-resize"] = SystemCursor.RowResize,
        ["n-resize"] = SystemCursor.NResize,
        ["e-resize"] = SystemCursor.EResize,
        ["s-resize"] = SystemCursor.SResize,
        ["w-resize"] = SystemCursor.WResize,
        ["ne-resize"] = SystemCursor.NeResize,
        ["nw-resize"] = SystemCursor.NwResize,
        ["se-resize"] = SystemCursor.SeResize,
        ["sw-resize"] = SystemCursor.SwResize,
        ["none"] = SystemCursor.None,
    };

    /// <summary>The hint in <paramref name="report"/>; null when it is no report at all (too long).</summary>
    public static PagePointerHint? Parse(string? report)
    {
        if (report is null || report.Length > MaxReportChars) return null;
        var newline = report.IndexOf('\n', StringComparison.Ordinal);
        var cursorText = newline < 0 ? report : report[..newline];
        var title = newline < 0 ? "" : report[(newline + 1)..];
        return new PagePointerHint(Cursor(cursorText), Title(title));
    }

    public static SystemCursor Cursor(string css)
    {
        var comma = css.LastIndexOf(',');
        var keyword = (comma < 0 ? css : css[(comma + 1)..]).Trim().ToLowerInvariant();
        return Names.TryGetValue(keyword, out var cursor) ? cursor : SystemCursor.Default;
    }

    public static string Title(string title)
    {
        var lines = new List<string>();
        foreach (var raw in title.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder(raw.Length);
            foreach (var rune in raw.EnumerateRunes())
            {
                if (Rune.IsControl(rune) || rune.Utf16SequenceLength == 0) line.Append(' ');
                else if (Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format) continue;
                else line.Append(rune.ToString());
            }
            var text = string.Join(' ', line.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
            if (text.Length > 0 || lines.Count > 0) lines.Add(text);
            if (lines.Count == MaxTitleLines) break;
        }
        while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        var joined = string.Join('\n', lines);
        if (joined.Length <= MaxTitleChars) return joined;
        var cut = joined[..MaxTitleChars];
        // Never end on half a surrogate pair.
        if (char.IsHighSurrogate(cut[^1])) cut = cut[..^1];
        return cut.TrimEnd() + "…";
    }
}
