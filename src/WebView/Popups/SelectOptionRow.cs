/*
 * Draws one row of an open select list and reports when the pointer enters it. The constructor
 * fixes the label's text, weight, colour and insets from the item, so afterwards only the pressed
 * state and IsActive change the look, through the fill chosen in OnDraw. The row raises Hovered
 * but does not set IsActive itself; its owner has to, which lets pointer and keyboard share one
 * highlight.
 */
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace WebView.Popups;

/// <summary>One row of a select list: an option (hover, pressed, the current one ticked, disabled
/// ones greyed) or the muted heading of an option group.</summary>
internal sealed class SelectOptionRow : Widget
{
    private const float TextInset = 14;
    private const float GroupIndent = 12;
    private const float TickSize = 18;

    private readonly Label label;
    private bool active;

    public SelectOptionRow(SelectListItem item, bool current) : base(item.IsGroup ? "selectGroup" : "selectOption")
    {
        Item = item;
        IsCurrent = current;
        // An item with an empty label gets a no-break space, so the Label never receives an empty
        // string.
        label = AddChild(new Label(item.Label.Length == 0 ? "\u00a0" : item.Label, "label")
        {
            Wrap = false,
            Ellipsis = true,
            VerticalAlign = VerticalAlign.Middle,
            FontSize = item.IsGroup ? Theme.FontCaption : Theme.FontBody,
            Weight = item.IsGroup || current ? FontWeight.SemiBold : FontWeight.Regular,
            Color = TextColor(item, current),
        });
        var indent = TextInset + (item.InGroup ? GroupIndent : 0);
        // Options leave the tick column free whether or not they are current, so long labels are
        // cut at the same place in every option. An option inside a group starts at 14 + 12 = 26
        // and ends 14 + 18 = 32 plus SpaceS before the right edge.
        label.Stretch(left: indent, right: item.IsGroup ? TextInset : TextInset + TickSize + Theme.SpaceS);
    }

    public SelectListItem Item { get; }

    public bool IsCurrent { get; }

    /// <summary>The row the keyboard or the pointer is on.</summary>
    public bool IsActive
    {
        get => active;
        set => SetAndInvalidate(ref active, value);
    }

    public override bool ReceivesPointer => Item.CanBeChosen;

    public event Action<SelectOptionRow>? Hovered;

    /// <summary>How wide the row wants to be to show its label whole.</summary>
    public float PreferredWidth => label.MeasureWidth() + TextInset * 2 + (Item.InGroup ? GroupIndent : 0) + TickSize + Theme.SpaceS;

    protected override void OnPointerEnter()
    {
        base.OnPointerEnter();
        if (Item.CanBeChosen) Hovered?.Invoke(this);
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        // A row that cannot be chosen gets no fill, bar or tick, even when it is the current one.
        if (!Item.CanBeChosen) return;
        var fill = IsPressed ? Theme.SurfacePressed : active ? Theme.SurfaceHover : SKColors.Transparent;
        var rect = bounds;
        rect.Inflate(-SelectListLayout.Padding, -2);
        Shapes.Fill(canvas, rect, Theme.RadiusSmall, fill);
        if (IsCurrent)
        {
            // A thin accent bar and a tick mark the option the select holds now.
            Shapes.Fill(canvas, SKRect.Create(rect.Left, rect.MidY - 10, 3, 20), 1.5f, Theme.Primary);
            // The inflate above moved rect.Right in by Padding; adding it back puts the tick's
            // centre 14 + 9 = 23 units left of the row's own edge, in the middle of the column the
            // label leaves free.
            DrawTick(canvas, new SKPoint(rect.Right - TextInset + SelectListLayout.Padding - TickSize / 2, rect.MidY));
        }
    }

    private static void DrawTick(SKCanvas canvas, SKPoint centre)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(new SKPoint(centre.X - 7, centre.Y + 0.5f));
        builder.LineTo(new SKPoint(centre.X - 2.5f, centre.Y + 5));
        builder.LineTo(new SKPoint(centre.X + 7, centre.Y - 5));
        using var path = builder.Detach();
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = Theme.Primary,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 2.4f,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Disabled is tested before current, so a selected option that is disabled keeps the disabled
    /// colour.
    /// </summary>
    private static SKColor TextColor(SelectListItem item, bool current) =>
        item.IsGroup ? (item.Disabled ? Theme.TextDisabled : Theme.TextMuted)
        : item.Disabled ? Theme.TextDisabled
        : current ? Theme.Primary
        : Theme.TextPrimary;
}
