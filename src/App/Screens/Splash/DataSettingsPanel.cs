using App.Screens.Forms;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;

namespace App.Screens.Splash;

/// <summary>
/// The data-settings panel of the consent view: a sheet rising from the bottom over a dimmed
/// screen, with a title, a close button, a short explanation and the two-state choice of
/// personalised ads. Each state has an "active" object (shows that it holds) and a "button" (picks
/// it), and below them the accept or the decline button. Which of these show is the splash
/// screen's decision; <see cref="ShowChoice"/> applies the usual rule. Hidden at first. A press on
/// the dimmed screen outside the sheet counts as the close button.
/// </summary>
public sealed class DataSettingsPanel : Widget
{
    private const float SlideDistance = 48;
    private const float TopMargin = Theme.SpaceXXL * 2;

    private readonly Panel scrim;
    private readonly Panel sheet;
    private readonly ScrollList content;
    private readonly Widget header;
    private readonly Widget allowedRow;
    private readonly Widget notAllowedRow;
    private Tween? slide;

    public DataSettingsPanel() : base("manageDataSettings")
    {
        Stretch();
        scrim = AddChild(Panel.Scrim("scrim"));
        scrim.Clicked += () => closeClicked?.Invoke();
        sheet = AddChild(new Panel("sheet")
        {
            Background = Theme.Surface,
            GradientBottom = Theme.Background,
            CornerRadius = Theme.RadiusLarge,
            BorderColor = Theme.Border,
            BorderWidth = 1,
            HasShadow = true,
            BlocksInput = true,
        });
        content = sheet.AddChild(new ScrollList("content") { Spacing = Theme.SpaceM, PaddingTop = Theme.SpaceXL, PaddingBottom = Theme.SpaceXL + Theme.RadiusLarge });
        content.Stretch();

        header = content.AddItem(new Widget("header"), Theme.MinTouchTarget);
        title = header.AddChild(new Label(Localization.Translate("data-settings-title"), "title")
        {
            FontSize = Theme.FontTitle,
            Bold = true,
            Color = Theme.TextPrimary,
            VerticalAlign = VerticalAlign.Middle,
            MaxLines = 2,
        });
        title.Stretch(0, 0, Theme.MinTouchTarget + Theme.SpaceS, 0);
        LocalizedText.Attach(title, "data-settings-title");
        closeButton = header.AddChild(new IconButton(Icons.Close, Theme.TextSecondary, "closeButton"));
        closeButton.AnchorMin = new SKPoint(1, 0.5f);
        closeButton.AnchorMax = new SKPoint(1, 0.5f);
        closeButton.OffsetMin = new SKPoint(-Theme.MinTouchTarget + Theme.SpaceS, -Theme.MinTouchTarget / 2);
        closeButton.OffsetMax = new SKPoint(Theme.SpaceS, Theme.MinTouchTarget / 2);
        closeButton.Clicked += () => closeClicked?.Invoke();

        infoText = content.AddItem(new Label(Localization.Translate("data-settings-info"), "infoText")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextSecondary,
            LineSpacing = 1.45f,
        }, 60);

        LocalizedText.Attach(infoText, "data-settings-info");

        allowedRow = content.AddItem(new Widget("allowedRow"), ChoiceOption.MinHeight);
        personalizationAllowedActive = StackOption(allowedRow, "personalization-allowed", true, "personalizationAllowedActive");
        personalizationAllowedButton = StackOption(allowedRow, "personalization-allowed", false, "personalizationAllowedButton");
        personalizationAllowedButton.Clicked += () => personalizationClicked?.Invoke(true);
        notAllowedRow = content.AddItem(new Widget("notAllowedRow"), ChoiceOption.MinHeight);
        personalizationNotAllowedActive = StackOption(notAllowedRow, "personalization-not-allowed", true, "personalizationNotAllowedActive");
        personalizationNotAllowedButton = StackOption(notAllowedRow, "personalization-not-allowed", false, "personalizationNotAllowedButton");
        personalizationNotAllowedButton.Clicked += () => personalizationClicked?.Invoke(false);

        var buttons = content.AddItem(new Widget("buttonRow"), Theme.ButtonHeight + Theme.SpaceM);
        acceptDataSettingsButton = buttons.AddChild(new ActionButton(Localization.Translate("btn-data-accept"), ButtonLook.Primary, "acceptDataSettingsButton"));
        acceptDataSettingsButton.Row(Theme.SpaceM, Theme.ButtonHeight);
        LocalizedCaption.Attach(acceptDataSettingsButton, "btn-data-accept");
        acceptDataSettingsButton.Clicked += () => acceptDataSettingsClicked?.Invoke();
        declineDataSettingsButton = buttons.AddChild(new ActionButton(Localization.Translate("btn-data-decline"), ButtonLook.Primary, "declineDataSettingsButton"));
        declineDataSettingsButton.Row(Theme.SpaceM, Theme.ButtonHeight);
        LocalizedCaption.Attach(declineDataSettingsButton, "btn-data-decline");
        declineDataSettingsButton.Clicked += () => declineDataSettingsClicked?.Invoke();

        SetActive(false);
    }

    /// <summary>A state's button was pressed: true for "allow personalised ads".</summary>
    public event Action<bool>? personalizationClicked;

    /// <summary>The close button (or the dimmed screen around the sheet) was pressed.</summary>
    public event Action? closeClicked;

    public event Action? acceptDataSettingsClicked;

    public event Action? declineDataSettingsClicked;

    public Label title { get; }

    /// <summary>The short explanation under the title.</summary>
    public Label infoText { get; }

    public IconButton closeButton { get; }

    public ChoiceOption personalizationAllowedActive { get; }

    public ChoiceOption personalizationAllowedButton { get; }

    public ChoiceOption personalizationNotAllowedActive { get; }

    public ChoiceOption personalizationNotAllowedButton { get; }

    public ActionButton acceptDataSettingsButton { get; }

    public ActionButton declineDataSettingsButton { get; }

    /// <summary>The sheet that carries the panel's content.</summary>
    public Panel card => sheet;

    /// <summary>Shows the objects of one choice: allowed shows its active object, the not-allowed
    /// button and the accept button; not allowed shows the allowed button, its own active object
    /// and the decline button. The other three are hidden.</summary>
    public void ShowChoice(bool allowed)
    {
        personalizationAllowedActive.SetActive(allowed);
        personalizationNotAllowedButton.SetActive(allowed);
        acceptDataSettingsButton.SetActive(allowed);
        personalizationAllowedButton.SetActive(!allowed);
        personalizationNotAllowedActive.SetActive(!allowed);
        declineDataSettingsButton.SetActive(!allowed);
    }

    /// <summary>Tab and Shift+Tab order: the choice, the accept or decline button, the close button.</summary>
    public FocusChain? Chain { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Chain = new FocusChain((object?)FindInParents<Screen>() ?? this);
        Chain.Add(personalizationAllowedButton).Chain = Chain;
        Chain.Add(personalizationNotAllowedButton).Chain = Chain;
        Chain.Add(acceptDataSettingsButton).Chain = Chain;
        Chain.Add(declineDataSettingsButton).Chain = Chain;
        Chain.Add(closeButton).Chain = Chain;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Opacity = 0;
        _ = Fade.In(this);
        slide = Host is null ? null : new Tween(SlideDistance, 0, Theme.FadeMs, Easing.OutCubic);
    }

    protected override void Update()
    {
        base.Update();
        var lift = 0f;
        if (slide is not null && Host is not null)
        {
            lift = slide.Sample(Host.Clock.NowMs);
            if (slide.IsFinished) slide = null;
        }
        Arrange(lift);
        Chain?.Poll(this);
    }

    /// <summary>Sizes the rows for the current width and fits the sheet to them (scrolling when the
    /// screen is too short), <paramref name="drop"/> units below its resting place.</summary>
    private void Arrange(float drop)
    {
        var area = Bounds;
        var padding = MathF.Max(Theme.SpaceXL, (area.Width - FormScreen.ColumnWidth) / 2);
        if (content.PaddingX != padding) content.PaddingX = padding;
        var inner = Math.Max(0, area.Width - padding * 2);
        SetHeight(header, Math.Max(Theme.MinTouchTarget, MathF.Ceiling(title.MeasureHeight(inner - Theme.MinTouchTarget - Theme.SpaceS))));
        SetHeight(infoText, MathF.Ceiling(infoText.MeasureHeight(inner)));
        SetHeight(allowedRow, Math.Max(personalizationAllowedActive.MeasureHeight(inner), personalizationAllowedButton.MeasureHeight(inner)));
        SetHeight(notAllowedRow, Math.Max(personalizationNotAllowedActive.MeasureHeight(inner), personalizationNotAllowedButton.MeasureHeight(inner)));

        // The sheet reaches a corner radius below the bottom edge, so only its top corners are round.
        var height = Math.Min(content.ContentHeight, area.Height - TopMargin + Theme.RadiusLarge);
        var min = new SKPoint(0, -height + Theme.RadiusLarge + drop);
        var max = new SKPoint(0, Theme.RadiusLarge + drop);
        if (sheet.AnchorMin != new SKPoint(0, 1)) sheet.AnchorMin = new SKPoint(0, 1);
        if (sheet.OffsetMin != min) sheet.OffsetMin = min;
        if (sheet.OffsetMax != max) sheet.OffsetMax = max;
    }

    private void SetHeight(Widget row, float height)
    {
        if (row.Bounds.Height != height) content.SetItemHeight(row, height);
    }

    private static ChoiceOption StackOption(Widget row, string key, bool chosen, string name)
    {
        var option = row.AddChild(new ChoiceOption(Localization.Translate(key), chosen, name));
        option.Stretch();
        LocalizedText.Attach(option.TextLabel, key);
        return option;
    }
}
