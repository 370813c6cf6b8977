using Engine.Text;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A label whose text carries markup (see <see cref="RichTextMarkup"/>): links, named styles,
/// bold, italic, underline, colours and line breaks. Every link is hit-tested on its own: the
/// pointer going down on a link presses it, coming up on the same link clicks it
/// (<see cref="LinkClicked"/> with the link's id), and a hovered link shows its hover colour.
/// Presses elsewhere on the label go through to what lies beneath.
/// </summary>
public class RichTextLabel : Label
{
    public const string LinkStyleName = "Link";

    private RichTextDocument document;
    private List<RichTextLink> links = [];
    private RichTextLink? hovered;
    private RichTextLink? pressed;
    private LinkColors linkColors = LinkColors.Default;
    private bool colorLinks = true;

    public RichTextLabel(string markup = "", string? name = null) : base(markup, name)
    {
        Styles = new Dictionary<string, RichTextStyle>(StringComparer.OrdinalIgnoreCase)
        {
            [LinkStyleName] = new RichTextStyle(Theme.Link, Underline: true),
        };
        document = RichTextMarkup.Parse(markup);
        links = MakeLinks();
    }

    /// <summary>Raised with the link's id when a link is clicked (pressed and released on it).</summary>
    public event Action<string>? LinkClicked;

    /// <summary>Raised when the pointer goes down on a link.</summary>
    public event Action<RichTextLink>? LinkPressed;

    /// <summary>Raised when the hovered link changes (null: none is hovered now).</summary>
    public event Action<RichTextLink?>? HoveredLinkChanged;

    /// <summary>Named styles for <c>&lt;style&gt;</c>; "Link" is predefined. Change before setting the text,
    /// or call <see cref="Refresh"/>.</summary>
    public IDictionary<string, RichTextStyle> Styles { get; }

    public IReadOnlyList<RichTextLink> Links => links;

    public RichTextLink? HoveredLink => hovered;

    public LinkColors LinkColors { get => linkColors; set => SetAndInvalidate(ref linkColors, value ?? LinkColors.Default); }

    /// <summary>Gives every link the "Link" style's colour, so links stand out even when the markup
    /// only underlines them.</summary>
    public bool ColorLinks
    {
        get => colorLinks;
        set
        {
            if (SetAndInvalidate(ref colorLinks, value)) DropLayout();
        }
    }

    /// <summary>The text without its markup, as the label shows it.</summary>
    public string PlainText => document.PlainText;

    public override string DisplayedText => document.PlainText;

    public RichTextDocument Document => document;

    public override bool ReceivesPointer => BlocksInput || links.Count > 0;

    /// <summary>Only the links take the pointer (unless the label blocks input as a whole).</summary>
    public override bool HitTest(SKPoint point) =>
        BlocksInput ? base.HitTest(point) : LinkAt(point) is not null;

    /// <summary>Lays the text out again (after changing <see cref="Styles"/>).</summary>
    public void Refresh()
    {
        DropLayout();
        Invalidate();
    }

    /// <summary>The link under a point in canvas units, or null.</summary>
    public RichTextLink? LinkAt(SKPoint point)
    {
        if (links.Count == 0) return null;
        var bounds = Bounds;
        var laid = GetLayout(bounds.Width);
        var origin = LayoutOrigin(bounds, laid);
        var index = laid.LinkIndexAt(new SKPoint(point.X - origin.X, point.Y - MathF.Round(origin.Y)));
        return index >= 0 && index < links.Count ? links[index] : null;
    }

    /// <summary>The rectangles (canvas units) one link covers, one per line it spans.</summary>
    public IReadOnlyList<SKRect> GetLinkRects(int linkIndex)
    {
        var bounds = Bounds;
        var laid = GetLayout(bounds.Width);
        var origin = LayoutOrigin(bounds, laid);
        var top = MathF.Round(origin.Y);
        return laid.GetLinkRects(linkIndex).Select(r => new SKRect(r.Left + origin.X, r.Top + top, r.Right + origin.X, r.Bottom + top)).ToArray();
    }

    /// <summary>Follows a link as a click on it would (from the keyboard): marks it visited and
    /// raises <see cref="LinkClicked"/>. Out of range, or while the label is not interactable, nothing happens.</summary>
    public void ActivateLink(int linkIndex)
    {
        if (!Interactable || linkIndex < 0 || linkIndex >= links.Count) return;
        var link = links[linkIndex];
        link.IsVisited = true;
        LinkClicked?.Invoke(link.Id);
    }

    protected override void OnTextChanged()
    {
        document = RichTextMarkup.Parse(Text);
        links = MakeLinks();
        SetHovered(null);
        pressed = null;
        base.OnTextChanged();
    }

    protected override IReadOnlyList<TextSpan> BuildSpans()
    {
        var baseStyle = Style;
        var spans = new List<TextSpan>(document.Runs.Count);
        foreach (var run in document.Runs)
        {
            var style = baseStyle;
            if (run.LinkIndex >= 0 && colorLinks && Styles.TryGetValue(LinkStyleName, out var linkStyle) && linkStyle.Color is { } linkColor)
                style = style with { Color = linkColor };
            foreach (var name in run.Styles)
                if (Styles.TryGetValue(name, out var named)) style = Apply(style, named);
            if (run.Bold) style = style with { Weight = FontWeight.Bold };
            if (run.Italic) style = style with { Italic = true };
            if (run.Underline) style = style with { Underline = true };
            if (run.Color is { } color) style = style with { Color = color };
            spans.Add(new TextSpan(run.Text, style, run.LinkIndex));
        }
        return spans;
    }

    protected override SKColor? LinkColor(int linkIndex)
    {
        if (linkIndex < 0 || linkIndex >= links.Count) return null;
        var link = links[linkIndex];
        if (link.ColorOverride is { } forced) return forced;
        var c = linkColors;
        if (link.IsPressed) return (link.IsVisited ? c.VisitedPressed : null) ?? c.Pressed;
        if (link.IsHovered) return (link.IsVisited ? c.VisitedHover : null) ?? c.Hover;
        return link.IsVisited ? c.Visited : null;
    }

    protected internal override void OnPointerMove(SKPoint point, bool isPressed)
    {
        SetHovered(LinkAt(point));
        if (isPressed && pressed is not null)
        {
            // A pressed link shows pressed only while the pointer is still on it.
            var still = ReferenceEquals(hovered, pressed);
            if (pressed.IsPressed != still)
            {
                pressed.IsPressed = still;
                Invalidate();
            }
        }
    }

    protected internal override void OnPointerEnter()
    {
        base.OnPointerEnter();
        var input = Host?.Input;
        if (input is not null) SetHovered(LinkAt(input.PointerPosition));
    }

    protected internal override void OnPointerExit()
    {
        base.OnPointerExit();
        SetHovered(null);
    }

    protected internal override void OnPointerDown(SKPoint point)
    {
        base.OnPointerDown(point);
        pressed = LinkAt(point);
        if (pressed is null) return;
        pressed.IsPressed = true;
        SetHovered(pressed);
        LinkPressed?.Invoke(pressed);
    }

    protected internal override void OnPointerUp(SKPoint point)
    {
        base.OnPointerUp(point);
        var link = pressed;
        pressed = null;
        if (link is null) return;
        link.IsPressed = false;
        if (!Interactable || !ReferenceEquals(LinkAt(point), link)) return;
        link.IsVisited = true;
        LinkClicked?.Invoke(link.Id);
    }

    protected internal override void OnPointerCancel()
    {
        base.OnPointerCancel();
        if (pressed is not null) pressed.IsPressed = false;
        pressed = null;
    }

    private void SetHovered(RichTextLink? link)
    {
        if (ReferenceEquals(link, hovered)) return;
        if (hovered is not null) hovered.IsHovered = false;
        hovered = link;
        if (link is not null) link.IsHovered = true;
        Invalidate();
        HoveredLinkChanged?.Invoke(link);
    }

    private List<RichTextLink> MakeLinks() =>
        document.LinkIds.Select((id, index) => new RichTextLink(this, index, id)).ToList();

    private static TextStyle Apply(TextStyle style, RichTextStyle named)
    {
        if (named.Color is { } color) style = style with { Color = color };
        if (named.Bold is { } bold) style = style with { Weight = bold ? FontWeight.Bold : FontWeight.Regular };
        if (named.Underline is { } underline) style = style with { Underline = underline };
        if (named.Italic is { } italic) style = style with { Italic = italic };
        return style;
    }
}
