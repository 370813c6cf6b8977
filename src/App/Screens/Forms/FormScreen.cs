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

    private float cursor;

    protected FormScreen(ScreenType type) : base(type)
    {
        Chain = new FocusChain(this);
        AddChild(new ScreenBackdrop());
        Column = AddChild(new Widget("column"));
        Column.AnchorMin = new SkiaSharp.SKPoint(0.5f, 0);
        Column.AnchorMax = new SkiaSharp.SKPoint(0.5f, 1);
        Column.OffsetMin = new SkiaSharp.SKPoint(-ColumnWidth / 2, 0);
        Column.OffsetMax = new SkiaSharp.SKPoint(ColumnWidth / 2, 0);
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
    protected void StackAt(float y) => cursor = y;

    protected void Space(float height) => cursor += height;

    /// <summary>Places <paramref name="widget"/> across the column at the current height and moves down.</summary>
    protected T Stack<T>(T widget, float height, float gapAfter = Theme.SpaceM) where T : Widget
    {
        Column.AddChild(widget).Row(cursor, height);
        cursor += height + gapAfter;
        return widget;
    }

    protected Crest StackCrest(float size)
    {
        var crest = Column.AddChild(new Crest());
        crest.Center(size, size, 0.5f, 0, dy: cursor + size / 2);
        cursor += size + Theme.SpaceXL;
        return crest;
    }

    protected Label StackTitle(string text, string name = "title") =>
        Stack(new Label(text, name) { FontSize = Theme.FontHeadline, Bold = true, Align = TextAlign.Center, Color = Theme.TextPrimary }, 38, Theme.SpaceS);

    protected Label StackText(string text, string name = "info", float height = 48) =>
        Stack(new Label(text, name)
        {
            FontSize = Theme.FontBody,
            Color = Theme.TextSecondary,
            Align = TextAlign.Center,
            LineSpacing = Theme.LineSpacing,
        }, height, Theme.SpaceXL);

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
        row.Row(-Theme.SpaceXL, 44, 70);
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
        return (privacy, terms);
    }

    /// <summary>Opens an address in the system browser.</summary>
    protected static void OpenInBrowser(string url) => AppServices.Current.OpenUrl(url);

    protected override void Update()
    {
        base.Update();
        Chain.Poll(this);
    }

    private ActionButton LinkButton(string text, string name)
    {
        var button = new ActionButton(text, ButtonLook.Ghost with { Label = Theme.Link }, name) { FontSize = Theme.FontSmall, Chain = Chain };
        Chain.Add(button);
        return button;
    }
}
