using App.Dialogs;
using App.Screens.Forms;
using Engine.Text;
using Engine.UI;
using Modules.Localization;

namespace App.Screens.Splash;

/// <summary>
/// The terms and data consent over the splash: the crest, a title, the three consent texts on a
/// card (their links open in the system browser), and Accept and "Manage data settings" held at
/// the bottom. The texts scroll when they do not fit above the buttons. The data-settings panel
/// lies above it all. Hidden until the start-up shows it; it fades in each time it appears. Its own
/// labels follow the current language; the three consent texts are the caller's to fill.
/// </summary>
public sealed class ConsentView : Widget
{
    private const float CrestSize = 84;
    private const float FooterFade = Theme.SpaceXL;
    private const float MinTopSpace = Theme.SpaceXXL * 2;
    private const float FooterHeight = FooterFade + Theme.ButtonHeight * 2 + Theme.SpaceM + Theme.SpaceXL;

    private readonly ScreenBackdrop backdrop;
    private readonly ScrollList scroll;
    private readonly TextCard card;

    public ConsentView() : base("consentSubscreen")
    {
        BlocksInput = true;
        Stretch();
        backdrop = AddChild(new ScreenBackdrop());

        scroll = AddChild(new ScrollList("consentScroll") { Spacing = 0, PaddingTop = MinTopSpace, PaddingBottom = FooterFade + Theme.SpaceL });
        scroll.Stretch(bottom: FooterHeight - FooterFade);
        scroll.AddItem(new Crest(), CrestSize);
        scroll.AddItem(new Widget("crestGap"), Theme.SpaceXL);
        title = scroll.AddItem(new Label(Localization.Translate("consent-title"), "title")
        {
            FontSize = Theme.FontHeadline,
            Bold = true,
            Align = TextAlign.Center,
            Color = Theme.TextPrimary,
        }, 40);
        subtitle = scroll.AddItem(new Label(Localization.Translate("consent-subtitle"), "subtitle")
        {
            FontSize = Theme.FontBody,
            Align = TextAlign.Center,
            Color = Theme.TextSecondary,
        }, 24);
        LocalizedText.Attach(title, "consent-title");
        LocalizedText.Attach(subtitle, "consent-subtitle");
        card = scroll.AddItem(new TextCard("consentCard"), 200);
        consentText = card.Add(ConsentLabel("consentText", Theme.FontBody, Theme.TextPrimary));
        additionalDataText = card.Add(ConsentLabel("additionalDataText", Theme.FontSmall, Theme.TextSecondary));
        personalizationRecommendationText = card.Add(ConsentLabel("personalizationRecommendationText", Theme.FontSmall, Theme.TextSecondary));
        // Their links (terms, rules, privacy policy) open in the system browser.
        foreach (var text in new[] { consentText, additionalDataText, personalizationRecommendationText }) HyperlinkHandler.Attach(text);

        var footer = AddChild(new FooterShade("footer"));
        footer.AnchorMin = new SkiaSharp.SKPoint(0, 1);
        footer.OffsetMin = new SkiaSharp.SKPoint(0, -FooterHeight);
        footer.FadeHeight = FooterFade;
        var buttons = footer.AddChild(new Widget("buttons") { MaxWidth = FormScreen.ColumnWidth });
        buttons.Stretch(Theme.SpaceXL, FooterFade, Theme.SpaceXL, Theme.SpaceXL);
        acceptButton = buttons.AddChild(new ActionButton(Localization.Translate("btn-accept"), ButtonLook.Primary, "acceptButton") { Icon = Icons.Check });
        acceptButton.Row(0, Theme.ButtonHeight);
        LocalizedCaption.Attach(acceptButton, "btn-accept");
        acceptButton.Clicked += () => acceptClicked?.Invoke();
        manageDataSettingsButton = buttons.AddChild(new ActionButton(Localization.Translate("btn-manage-data"), ButtonLook.Secondary, "manageDataSettingsButton") { Icon = Icons.Lock });
        manageDataSettingsButton.Row(Theme.ButtonHeight + Theme.SpaceM, Theme.ButtonHeight);
        LocalizedCaption.Attach(manageDataSettingsButton, "btn-manage-data");
        manageDataSettingsButton.Clicked += () => manageDataSettingsClicked?.Invoke();

        manageDataSettings = AddChild(new DataSettingsPanel());
        SetActive(false);
    }

    /// <summary>Accept was pressed.</summary>
    public event Action? acceptClicked;

    /// <summary>"Manage data settings" was pressed.</summary>
    public event Action? manageDataSettingsClicked;

    public Label title { get; }

    /// <summary>The line under the title.</summary>
    public Label subtitle { get; }

    /// <summary>The terms text (links to the terms, the game rules and the privacy policy).</summary>
    public RichTextLabel consentText { get; }

    public RichTextLabel additionalDataText { get; }

    public RichTextLabel personalizationRecommendationText { get; }

    public ActionButton acceptButton { get; }

    public ActionButton manageDataSettingsButton { get; }

    public DataSettingsPanel manageDataSettings { get; }

    /// <summary>The list that holds the title and the texts; it scrolls when they are taller than the room above the buttons.</summary>
    public ScrollList textScroll => scroll;

    /// <summary>Tab and Shift+Tab order: the texts' links in reading order, then the two buttons
    /// (the panel keeps its own while open).</summary>
    public FocusChain? Chain { get; private set; }

    /// <summary>What Tab reaches of the texts' links, in reading order.</summary>
    public IReadOnlyList<LinkFocusTarget> LinkTargets => linkTargets;

    private readonly List<LinkFocusTarget> linkTargets = [];

    protected override void Awake()
    {
        base.Awake();
        // The screen that holds the view answers the back button, so it owns the keyboard order.
        Chain = new FocusChain((object?)FindInParents<Screen>() ?? this);
        RebuildChain();
    }

    private IEnumerable<RichTextLabel> ConsentTexts => [consentText, additionalDataText, personalizationRecommendationText];

    // The texts are the caller's to fill, so their links are counted again each frame.
    private bool LinkTargetsStale() =>
        ConsentTexts.Sum(t => t.Links.Count) != linkTargets.Count
        || linkTargets.Any(t => t.IsDestroyed || t.LinkIndex >= t.Label.Links.Count);

    private void RebuildChain()
    {
        if (Chain is null) return;
        var focusedLink = linkTargets.FirstOrDefault(t => t.IsFocused);
        foreach (var member in Chain.Members.ToList()) Chain.Remove(member);
        foreach (var target in linkTargets) target.Destroy();
        linkTargets.Clear();
        foreach (var text in ConsentTexts)
            for (var i = 0; i < text.Links.Count; i++)
            {
                var target = text.AddChild(new LinkFocusTarget(text, i) { Chain = Chain });
                target.Focused += BringIntoView;
                linkTargets.Add(Chain.Add(target));
            }
        foreach (var button in new[] { acceptButton, manageDataSettingsButton }) Chain.Add(button).Chain = Chain;
        if (focusedLink is not null && linkTargets.FirstOrDefault(t => ReferenceEquals(t.Label, focusedLink.Label) && t.LinkIndex == focusedLink.LinkIndex) is { } again)
            again.Host?.UiInput.Focus(again);
    }

    /// <summary>Scrolls the texts as little as needed to show a focused link whole above the buttons.</summary>
    private void BringIntoView(LinkFocusTarget target)
    {
        var rects = target.Label.GetLinkRects(target.LinkIndex);
        if (rects.Count == 0) return;
        var view = scroll.Bounds;
        var top = rects.Min(r => r.Top) - Theme.SpaceM;
        var bottom = rects.Max(r => r.Bottom) + FooterFade + Theme.SpaceM;
        if (top < view.Top) scroll.ScrollTo(scroll.ScrollOffset - (view.Top - top));
        else if (bottom > view.Bottom) scroll.ScrollTo(scroll.ScrollOffset + (bottom - view.Bottom));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Opacity = 0;
        _ = Fade.In(this);
    }

    protected override void Update()
    {
        base.Update();
        Arrange();
        if (LinkTargetsStale()) RebuildChain();
        if (!manageDataSettings.ActiveSelf) Chain?.Poll(this);
    }

    /// <summary>Sizes the rows for the current width: the texts may have changed or the canvas been resized.</summary>
    private void Arrange()
    {
        var width = scroll.Bounds.Width;
        var padding = MathF.Max(Theme.SpaceXL, (width - FormScreen.ColumnWidth) / 2);
        if (scroll.PaddingX != padding) scroll.PaddingX = padding;
        var inner = Math.Max(0, width - padding * 2);
        SetHeight(title, MathF.Ceiling(title.MeasureHeight(inner)) + Theme.SpaceS);
        SetHeight(subtitle, subtitle.Text.Length == 0 ? 0 : MathF.Ceiling(subtitle.MeasureHeight(inner)) + Theme.SpaceXL);
        SetHeight(card, card.Arrange(inner));

        // Content that fits sits a little above the middle of the room over the buttons; taller
        // content starts near the top and scrolls.
        var content = scroll.ContentHeight - scroll.PaddingTop;
        var top = MathF.Round(Math.Max(MinTopSpace, (scroll.Bounds.Height - content) * 0.45f));
        if (scroll.PaddingTop != top) scroll.PaddingTop = top;
        // The floodlight glow stays behind the crest as the texts scroll.
        var height = Bounds.Height;
        if (height > 0) backdrop.GlowAt = (top - scroll.ScrollOffset + CrestSize / 2) / height;
    }

    private void SetHeight(Widget row, float height)
    {
        if (row.Bounds.Height != height) scroll.SetItemHeight(row, height);
    }

    private static RichTextLabel ConsentLabel(string name, float size, SkiaSharp.SKColor color) => new("", name)
    {
        FontSize = size,
        Color = color,
        LineSpacing = 1.45f,
    };
}
