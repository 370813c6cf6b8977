using SkiaSharp;

namespace WebView.Popups;

/// <summary>
/// Where a select list goes: under the select when the rows fit there (or there is more room below
/// than above), otherwise above it; at least as wide as the select, kept inside the view, and
/// scrolling once it is taller than the room it has.
/// </summary>
public static class SelectListLayout
{
    public const float OptionHeight = 44;
    public const float GroupHeight = 32;
    public const float Padding = 6;
    public const float Gap = 4;
    public const float Margin = 8;
    public const float MaxHeight = 10 * OptionHeight + 2 * Padding;

    public static float ContentHeight(IReadOnlyList<SelectListItem> items) =>
        items.Sum(i => i.IsGroup ? GroupHeight : OptionHeight) + Padding * 2;

    /// <param name="anchor">The select, in the same units as <paramref name="view"/>.</param>
    /// <param name="contentWidth">The width the widest row asks for.</param>
    public static SKRect Place(SKRect anchor, SKRect view, float contentHeight, float contentWidth)
    {
        var width = Math.Min(Math.Max(anchor.Width, contentWidth), view.Width - Margin * 2);
        var left = Math.Clamp(anchor.Left, view.Left + Margin, Math.Max(view.Left + Margin, view.Right - Margin - width));
        var wanted = Math.Min(contentHeight, MaxHeight);
        var below = view.Bottom - Margin - (anchor.Bottom + Gap);
        var above = anchor.Top - Gap - (view.Top + Margin);
        if (below >= wanted || below >= above)
        {
            var top = Math.Max(view.Top + Margin, anchor.Bottom + Gap);
            return SKRect.Create(left, top, width, Math.Max(OptionHeight, Math.Min(wanted, view.Bottom - Margin - top)));
        }
        var height = Math.Max(OptionHeight, Math.Min(wanted, above));
        return SKRect.Create(left, Math.Max(view.Top + Margin, anchor.Top - Gap - height), width, height);
    }
}
