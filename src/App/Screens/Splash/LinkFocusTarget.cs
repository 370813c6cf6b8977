using App.Screens.Forms;
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace App.Screens.Splash;

/// <summary>
/// Lets the keyboard reach one link of a rich-text label: it takes a place in the screen's Tab
/// order, rings the link while it has the focus, and Enter or Space follows the link as a click
/// would. It lies over its label and leaves the pointer to the label.
/// </summary>
public sealed class LinkFocusTarget : Widget
{
    private const float RingGap = 3;

    public LinkFocusTarget(RichTextLabel label, int linkIndex) : base("linkFocus" + linkIndex)
    {
        Label = label ?? throw new ArgumentNullException(nameof(label));
        LinkIndex = linkIndex;
        Stretch();
    }

    public RichTextLabel Label { get; }

    public int LinkIndex { get; }

    public FocusChain? Chain { get; set; }

    /// <summary>Raised when the target takes the focus, so a scrolling list can bring the link into view.</summary>
    public event Action<LinkFocusTarget>? Focused;

    public override bool Focusable => LinkIndex < Label.Links.Count;

    protected override void OnFocusChanged(bool focused)
    {
        base.OnFocusChanged(focused);
        Label.Invalidate();
        if (focused) Focused?.Invoke(this);
    }

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key == Key.Tab && Chain is not null)
        {
            Chain.Move(this, e.Modifiers.HasFlag(KeyModifiers.Shift));
            return;
        }
        if (e.Repeat || e.Key is not (Key.Enter or Key.Space)) return;
        Label.ActivateLink(LinkIndex);
    }

    protected override void OnDrawOver(SKCanvas canvas, SKRect bounds)
    {
        if (!IsFocused || LinkIndex >= Label.Links.Count) return;
        foreach (var rect in Label.GetLinkRects(LinkIndex))
        {
            var ring = rect;
            ring.Inflate(RingGap + 1, RingGap);
            Shapes.Stroke(canvas, ring, Theme.RadiusSmall, Theme.Primary.WithAlpha(0xD0), Theme.FocusBorderWidth);
        }
    }
}
