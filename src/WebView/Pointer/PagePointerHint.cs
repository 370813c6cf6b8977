using Engine.Hosting;

namespace WebView.Pointer;

/// <summary>What the page shows at the pointer: the pointer's shape and the tooltip text (empty: none).</summary>
public sealed record PagePointerHint(SystemCursor Cursor, string Title)
{
    public static readonly PagePointerHint None = new(SystemCursor.Default, "");
}
