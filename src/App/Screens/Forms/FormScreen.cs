using Engine.Platform;
using Engine.Text;
using Engine.UI;
using Modules.Localization;

namespace App.Screens.Forms;

/// <summary>
/// The frame of the login, accounts and connect-account screens: the stadium backdrop, a back
/// arrow in the top-left corner, a centred column that content is stacked into from the top, the
/// keyboard order (Tab, Shift+Tab) and, when asked for, the privacy and terms links at the bottom.
/// </summary>
public abstract class FormScreen : Screen
{
    public const float ColumnWidth = 440;

    /// <summary>Nearest the stack comes to the top: below the back arrow, unless a crest (which
    /// sits beside the arrow) leads.</summary>
    private const float TopBelowArrow = Theme.SpaceL + Theme.MinTouchTarget + Theme.SpaceS;
    private const float LegalLinksHeight = 44;
    private const float LegalLinksRowHeight = 40;
    private const float LegalLinksWidth = 400;
    private const float GapFloor = 0.25f;

    private readonly List<StackEntry> stack = [];
    private float cursor;
    private float stackStart;
    private string? arrangedFor;
    private (Widget Row, ActionButton Privacy, ActionButton Terms)? legalLinks;

    private sealed class StackEntry(Widget widget, float height, float gap, bool isCrest, bool measured)
    {
        public Widget Widget { get; } = widget;
        public float Height { get; } = height;
        public float Gap { get; set; } = gap;
        public bool IsCrest { get; } = isCrest;
        public bool Measured { get; } = measured;
    }

    protected FormScreen(ScreenType type) : base(type)
    {
        Chain = new FocusChain(this);
        AddChild(new ScreenBackdrop());
        Column = AddChild(new Widget("column") { MaxWidth = ColumnWidth });
        Column.Stretch(Theme.SpaceXL, 0, Theme.SpaceXL, 0);
        backButton = AddChild(new IconButton(Icons.ArrowLeft, Theme.TextPrimary, "backButton") { Chain = Chain });
        backButton.SetFrame(Theme.SpaceL, Theme.SpaceL, Theme.MinTouchTarget, Theme.MinTouchTarget);
        backButton.Clicked += BackButtonClick;
        Chain.Add(backButton);
    }

    private readonly IconButton backButton;

    public FocusChain Chain { get; }

    /// <summary>The centred content column.</summary>
    protected Widget Column { get; }

    protected IconButton BackArrow => backButton;

    /// <summary>Continues stacking at <paramref name="y"/> from the top of the column.</summary>
    protected void StackAt(float y)
    {
        cursor = y;
        if (stack.Count == 0) stackStart = y;
    }

    protected void Space(float height)
    {
        cursor += height;
        if (stack.Count > 0) stack[^1].Gap += height;
        else stackStart += height;
    }

    /// <summary>Where the stacked content ends (after the last gap) as last arranged.</summary>
    protected float StackBottom => cursor;

    /// <summary>Places <paramref name="widget"/> across the column at the current height and moves down.</summary>
    protected T Stack<T>(T widget, float height, float gapAfter = Theme.SpaceM) where T : Widget => Stack(widget, height, gapAfter, measured: false);

    private T Stack<T>(T widget, float height, float gapAfter, bool measured) where T : Widget
    {
        Column.AddChild(widget).Row(cursor, height);
        stack.Add(new StackEntry(widget, height, gapAfter, isCrest: false, measured));
        cursor += height + gapAfter;
        return widget;
    }

    protected Crest StackCrest(float size)
    {
        var crest = Column.AddChild(new Crest());
        crest.Center(size, size, 0.5f, 0, dy: cursor + size / 2);
        stack.Add(new StackEntry(crest, size, Theme.SpaceXL, isCrest: true, measured: false));
        cursor += size + Theme.SpaceXL;
        return crest;
    }

    protected Label StackTitle(string text, string name = "title") =>
        Stack(new Label(text, name) { FontSize = Theme.FontHeadline, Bold = true, Align = TextAlign.Center, Color = Theme.TextPrimary }, 38, Theme.SpaceS);

    /// <summary>A centred paragraph at least <paramref name="height"/> tall, taller when its lines need it.</summary>
    protected Label StackText(string text, string name = "info", float height = 48) =>
        Stack(new Label(text, name)
        {
            FontSize = Theme.FontBody,
            Color = Theme.TextSecondary,
            Align = TextAlign.Center,
            LineSpacing = Theme.LineSpacing,
        }, height, Theme.SpaceXL, measured: true);

    protected ActionButton StackButton(ActionButton button, float gapAfter = Theme.SpaceM)
    {
        button.Chain = Chain;
        Chain.Add(button);
        return Stack(button, Theme.ButtonHeight, gapAfter);
    }

    /// <summary>Places a button that this platform keeps hidden (Apple sign-in) where it would go,
    /// without leaving room for it.</summary>
    protected ActionButton StackHidden(ActionButton button)
    {
        Column.AddChild(button).Row(cursor, Theme.ButtonHeight);
        button.SetActive(false);
        return button;
    }

    /// <summary>The social sign-in buttons the account screens share, "Continue with ..." each:
    /// Facebook and Google in their brand looks, then Apple, placed but hidden.</summary>
    protected (ActionButton Facebook, ActionButton Google, ActionButton Apple) StackSocialButtons(Action onFacebook, Action onGoogle, Action onApple)
    {
        var facebook = StackButton(new ActionButton(ContinueWith("Facebook"), ButtonLook.Facebook, "facebookButton") { IconPainter = BrandMarks.DrawFacebook, IconAtEdge = true });
        facebook.Clicked += onFacebook;
        var google = StackButton(new ActionButton(ContinueWith("Google"), ButtonLook.Google, "googleButton") { IconPainter = BrandMarks.DrawGoogle, IconAtEdge = true });
        google.Clicked += onGoogle;
        var apple = StackHidden(new ActionButton(ContinueWith("Apple"), ButtonLook.Secondary, "appleButton"));
        apple.Clicked += onApple;
        return (facebook, google, apple);
    }

    private static string ContinueWith(string platform) =>
        Localization.Translate("continue_with_platform", ("{platform}", platform));

    /// <summary>A thin line with a word in its middle ("or").</summary>
    protected void StackDivider(string word)
    {
        var divider = Stack(new DividerLine(word), 20, Theme.SpaceM);
        divider.Name = "divider";
    }

    /// <summary>The privacy and terms links across the bottom of the screen.</summary>
    protected (ActionButton privacy, ActionButton terms) AddLegalLinks(string privacyText, string termsText, Action onPrivacy, Action onTerms)
    {
        var row = AddChild(new Widget("legalLinks"));
        row.Row(-Theme.SpaceXL, LegalLinksHeight, 70);
        var privacy = row.AddChild(LinkButton(privacyText, "privacyButton"));
        privacy.AnchorMin = new SkiaSharp.SKPoint(0, 0);
        privacy.AnchorMax = new SkiaSharp.SKPoint(0.5f, 1);
        privacy.OffsetMin = new SkiaSharp.SKPoint(0, 0);
        privacy.OffsetMax = new SkiaSharp.SKPoint(-4, 0);
        var terms = row.AddChild(LinkButton(termsText, "termsButton"));
        terms.AnchorMin = new SkiaSharp.SKPoint(0.5f, 0);
        terms.AnchorMax = new SkiaSharp.SKPoint(1, 1);
        terms.OffsetMin = new SkiaSharp.SKPoint(4, 0);
        terms.OffsetMax = new SkiaSharp.SKPoint(0, 0);
        privacy.Clicked += onPrivacy;
        terms.Clicked += onTerms;
        legalLinks = (row, privacy, terms);
        return (privacy, terms);
    }

    /// <summary>Opens an address in the system browser.</summary>
    protected static void OpenInBrowser(string url) => AppServices.Current.OpenUrl(url);

    protected override void Update()
    {
        base.Update();
        Arrange();
        Chain.Poll(this);
    }

    /// <summary>Called after the stack was placed again (a new canvas size or text), with where it ends.</summary>
    protected virtual void Arranged(float stackBottom)
    {
    }

    /// <summary>
    /// Fits the column and the stack to the canvas: the column narrows on a narrow canvas; on a
    /// short one the stack first moves up, then its gaps shrink, so the content and the links at
    /// the bottom never overlap. Texts are measured at the column's width.
    /// </summary>
    private void Arrange()
    {
        var area = Bounds;
        var signature = $"{area.Width}x{area.Height}|" + string.Join('|', stack.Select(e => e.Widget.ActiveSelf ? (e.Widget as Label)?.Text ?? "1" : "0"));
        if (signature == arrangedFor) return;
        arrangedFor = signature;

        var columnWidth = Column.Bounds.Width;

        var bottomLimit = area.Height - ArrangeLegalLinks(area.Width);
        var shown = stack.Where(e => e.Widget.ActiveSelf).ToList();
        if (shown.Count == 0) return;
        var heights = shown.Select(e => e.Measured && e.Widget is Label label ? MathF.Max(e.Height, MathF.Ceiling(label.MeasureHeight(columnWidth))) : e.Height).ToList();
        var gaps = shown.Take(shown.Count - 1).Sum(e => e.Gap);
        var extent = heights.Sum() + gaps;
        var top = shown[0].IsCrest ? Theme.SpaceL : TopBelowArrow;
        var start = MathF.Max(top, MathF.Min(stackStart, bottomLimit - extent));
        var overflow = start + extent - bottomLimit;
        var gapScale = overflow > 0 && gaps > 0 ? MathF.Max(GapFloor, 1 - overflow / gaps) : 1;

        var y = start;
        for (var i = 0; i < shown.Count; i++)
        {
            var entry = shown[i];
            if (entry.IsCrest) entry.Widget.Center(heights[i], heights[i], 0.5f, 0, dy: y + heights[i] / 2);
            else entry.Widget.Row(y, heights[i]);
            y += heights[i] + entry.Gap * gapScale;
        }
        cursor = y;
        Arranged(y);
    }

    /// <summary>Places the privacy and terms links side by side, or one above the other when a
    /// caption would not fit its half; returns the height they take at the bottom.</summary>
    private float ArrangeLegalLinks(float width)
    {
        if (legalLinks is not { } links) return Theme.SpaceXL;
        var margin = MathF.Max(Theme.SpaceL, (width - LegalLinksWidth) / 2);
        var half = (width - margin * 2) / 2 - 4;
        var sideBySide = links.Privacy.NaturalWidth <= half && links.Terms.NaturalWidth <= half;
        if (sideBySide)
        {
            links.Row.Row(-Theme.SpaceXL, LegalLinksHeight, margin);
            links.Privacy.AnchorMax = new SkiaSharp.SKPoint(0.5f, 1);
            links.Privacy.OffsetMax = new SkiaSharp.SKPoint(-4, 0);
            links.Terms.AnchorMin = new SkiaSharp.SKPoint(0.5f, 0);
            links.Terms.OffsetMin = new SkiaSharp.SKPoint(4, 0);
            return Theme.SpaceXL + LegalLinksHeight + Theme.SpaceM;
        }
        links.Row.Row(-Theme.SpaceL, LegalLinksRowHeight * 2, margin);
        links.Privacy.AnchorMax = new SkiaSharp.SKPoint(1, 0.5f);
        links.Privacy.OffsetMax = new SkiaSharp.SKPoint(0, 0);
        links.Terms.AnchorMin = new SkiaSharp.SKPoint(0, 0.5f);
        links.Terms.OffsetMin = new SkiaSharp.SKPoint(0, 0);
        return Theme.SpaceL + LegalLinksRowHeight * 2 + Theme.SpaceM;
    }

    private ActionButton LinkButton(string text, string name)
    {
        var button = new ActionButton(text, ButtonLook.Ghost with { Label = Theme.Link }, name) { FontSize = Theme.FontSmall, Chain = Chain };
        Chain.Add(button);
        return button;
    }
}
