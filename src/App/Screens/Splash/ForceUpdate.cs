using App.Screens.Forms;
using App.Settings;
using Engine.Logging;
using Engine.Platform;
using Engine.Text;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;

namespace App.Screens.Splash;

/// <summary>
/// The update-required view: this version of the app is too old for the server. The crest, a
/// title, the reason and one Update button that opens the app's store page (<see cref="OpenStore"/>);
/// the player can only update or leave. Hidden at first; it fades in when it appears.
/// </summary>
public sealed class ForceUpdate : Widget
{
    private const float CrestSize = 92;

    /// <summary>An arrow into a tray: "download".</summary>
    private static readonly SKPath DownloadIcon = SKPath.ParseSvgPathData("M12 4 V15 M7 10.5 L12 15.5 L17 10.5 M5 19.5 H19") ?? new SKPath();

    private readonly Widget column;
    private readonly Crest crest;

    public ForceUpdate() : base("forceUpdateScreen")
    {
        BlocksInput = true;
        Stretch();
        AddChild(new ScreenBackdrop { GlowAt = 0.3f });
        column = AddChild(new Widget("column") { MaxWidth = FormScreen.ColumnWidth });
        column.Stretch(Theme.SpaceXL, 0, Theme.SpaceXL, 0);
        crest = column.AddChild(new Crest());
        titleText = column.AddChild(new Label(Localization.Translate("update-title"), "titleText")
        {
            FontSize = Theme.FontHeadline,
            Bold = true,
            Align = TextAlign.Center,
            Color = Theme.TextPrimary,
        });
        updateText = column.AddChild(new Label(Localization.Translate("update-required"), "updateText")
        {
            FontSize = Theme.FontBody,
            Align = TextAlign.Center,
            Color = Theme.TextSecondary,
            LineSpacing = 1.45f,
        });
        updateButton = column.AddChild(new ActionButton(Localization.Translate("btn-update"), ButtonLook.Primary, "updateButton") { Icon = DownloadIcon });
        updateButton.Clicked += OpenStore;
        LocalizedText.Attach(titleText, "update-title");
        LocalizedText.Attach(updateText, "update-required");
        LocalizedCaption.Attach(updateButton, "btn-update");
        SetActive(false);
    }

    /// <summary>The app's store identifier on iOS; kept as a setting, not used on this platform.</summary>
    public string iosAppId = "";

    public Label titleText { get; }

    /// <summary>Why the player has to update.</summary>
    public Label updateText { get; }

    public ActionButton updateButton { get; }

    /// <summary>Opens the app's store page in the system browser.</summary>
    public void OpenStore()
    {
        var url = URLSettings.instance?.storePageURL ?? "";
        if (url.Length == 0)
        {
            Log.Error("No store page address is set; cannot open the store");
            return;
        }
        Log.Info("Opening the store page " + url);
        AppServices.Current.OpenUrl(url);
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
    }

    /// <summary>Stacks the content in the middle of the screen, a little above centre; on a screen
    /// too short for it, from the top.</summary>
    private void Arrange()
    {
        var width = column.Bounds.Width;
        var titleHeight = MathF.Ceiling(titleText.MeasureHeight(width));
        var textHeight = MathF.Ceiling(updateText.MeasureHeight(width));
        var total = CrestSize + Theme.SpaceXL + titleHeight + Theme.SpaceM + textHeight + Theme.SpaceXXL + Theme.ButtonHeight;
        var room = Bounds.Height;
        var y = MathF.Round(Math.Max(Theme.SpaceXL, (room - total) * 0.42f));
        Place(crest, (width - CrestSize) / 2, y, CrestSize, CrestSize);
        y += CrestSize + Theme.SpaceXL;
        Place(titleText, 0, y, width, titleHeight);
        y += titleHeight + Theme.SpaceM;
        Place(updateText, 0, y, width, textHeight);
        y += textHeight + Theme.SpaceXXL;
        Place(updateButton, 0, y, width, Theme.ButtonHeight);
    }

    private static void Place(Widget widget, float x, float y, float width, float height)
    {
        if (widget.OffsetMin != new SKPoint(x, y) || widget.OffsetMax != new SKPoint(x + width, y + height) || widget.AnchorMax != new SKPoint(0, 0))
            widget.SetFrame(x, y, width, height);
    }
}
