using App.Screens.Forms;
using Engine.Text;
using Engine.UI;
using Modules.Localization;

namespace App.Tracking;

/// <summary>
/// One of the two layouts of the tracking pre-prompt, a centred column under the crest.
/// Layout 1 asks outright (Allow / Not now) and reports the answer; layout 2 explains what the
/// system is about to ask and only continues to it. Text heights follow the translation, so a
/// long language wraps instead of running into the buttons; the whole stays centred on the screen.
/// </summary>
public sealed class ATTPrepromptLayout : Widget
{
    public const float ColumnWidth = 440;

    private float cursor;

    private ATTPrepromptLayout(string name) : base(name)
    {
        AnchorMin = new SkiaSharp.SKPoint(0.5f, 0);
        AnchorMax = new SkiaSharp.SKPoint(0.5f, 1);
        OffsetMin = new SkiaSharp.SKPoint(-ColumnWidth / 2, 0);
        OffsetMax = new SkiaSharp.SKPoint(ColumnWidth / 2, 0);
        Content = AddChild(new Widget("content"));
    }

    /// <summary>The stacked parts, top to bottom.</summary>
    public Widget Content { get; }

    public Label Title { get; private set; } = null!;

    public ActionButton PrimaryButton { get; private set; } = null!;

    /// <summary>"Not now" in layout 1; absent in layout 2.</summary>
    public ActionButton? SecondaryButton { get; private set; }

    public static ATTPrepromptLayout Version1()
    {
        var layout = new ATTPrepromptLayout("version1");
        layout.Header("att_preprompt_title_v1", "att_preprompt_body_v1");
        layout.Points();
        layout.PrimaryButton = layout.Button("att_preprompt_agree", ButtonLook.Primary, "agreeButton");
        layout.SecondaryButton = layout.Button("att_preprompt_deny", ButtonLook.Secondary, "denyButton");
        layout.Footer();
        layout.Content.Center(ColumnWidth, layout.cursor);
        return layout;
    }

    public static ATTPrepromptLayout Version2()
    {
        var layout = new ATTPrepromptLayout("version2");
        layout.Header("att_preprompt_title_v2", "att_preprompt_body_v2");
        layout.Points();
        layout.PrimaryButton = layout.Button("att_preprompt_continue", ButtonLook.Primary, "continueButton");
        layout.Footer();
        layout.Content.Center(ColumnWidth, layout.cursor);
        return layout;
    }

    private void Header(string titleKey, string bodyKey)
    {
        cursor = 0;
        var crest = Content.AddChild(new Crest());
        crest.Center(92, 92, 0.5f, 0, dy: cursor + 46);
        cursor += 92 + Theme.SpaceXL;
        Title = Text(Localization.Translate(titleKey), "title", Theme.FontHeadline, Theme.TextPrimary, bold: true, Theme.SpaceM);
        Text(Localization.Translate(bodyKey), "body", Theme.FontBody, Theme.TextSecondary, bold: false, Theme.SpaceXL);
    }

    private void Points()
    {
        for (var i = 1; i <= 3; i++)
        {
            Content.AddChild(new ATTBenefitRow(Localization.Translate("att_preprompt_point_" + i), "point" + i)).Row(cursor, ATTBenefitRow.Height);
            cursor += ATTBenefitRow.Height + Theme.SpaceS;
        }
        cursor += Theme.SpaceXL;
    }

    private ActionButton Button(string key, ButtonLook look, string name)
    {
        var button = Content.AddChild(new ActionButton(Localization.Translate(key), look, name));
        button.Row(cursor, Theme.ButtonHeight);
        cursor += Theme.ButtonHeight + Theme.SpaceM;
        return button;
    }

    private void Footer()
    {
        cursor += Theme.SpaceS;
        Text(Localization.Translate("att_preprompt_footer"), "footer", Theme.FontSmall, Theme.TextMuted, bold: false, 0);
    }

    private Label Text(string text, string name, float size, SkiaSharp.SKColor color, bool bold, float gapAfter)
    {
        var label = Content.AddChild(new Label(text, name)
        {
            FontSize = size,
            Bold = bold,
            Color = color,
            Align = TextAlign.Center,
            LineSpacing = Theme.LineSpacing,
        });
        var height = MathF.Ceiling(label.MeasureHeight(ColumnWidth));
        label.Row(cursor, height);
        cursor += height + gapAfter;
        return label;
    }
}
