using App.Screens.Forms;
using Engine.Text;
using Engine.UI;
using Modules.Localization;

namespace App.Tracking;

/// <summary>
/// One of the two layouts of the tracking pre-prompt, a centred column under the crest.
/// Layout 1 asks outright (Allow / Not now) and reports the answer; layout 2 explains what the
/// system is about to ask and only continues to it. The column is at most
/// <see cref="ColumnWidth"/> wide and narrows with the screen; text heights follow the
/// translation and the width, so a long language wraps instead of running into the buttons; the
/// whole stays centred on the screen.
/// </summary>
public sealed class ATTPrepromptLayout : Widget
{
    public const float ColumnWidth = 440;
    private const float CrestSize = 92;
    private const float SmallCrestSize = 64;

    private readonly List<StackedPart> rows = [];
    private Widget crest = null!;
    private float arrangedWidth = float.NaN;
    private float arrangedHeight = float.NaN;

    private ATTPrepromptLayout(string name) : base(name)
    {
        Stretch();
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
        layout.Arrange(ColumnWidth, float.PositiveInfinity);
        return layout;
    }

    public static ATTPrepromptLayout Version2()
    {
        var layout = new ATTPrepromptLayout("version2");
        layout.Header("att_preprompt_title_v2", "att_preprompt_body_v2");
        layout.Points();
        layout.PrimaryButton = layout.Button("att_preprompt_continue", ButtonLook.Primary, "continueButton");
        layout.Footer();
        layout.Arrange(ColumnWidth, float.PositiveInfinity);
        return layout;
    }

    protected override void Update()
    {
        base.Update();
        var room = Bounds;
        if (room.Width <= 0 || room.Height <= 0) return;
        Arrange(MathF.Min(ColumnWidth, room.Width - Theme.SpaceXL * 2), room.Height - Theme.SpaceXL * 2);
    }

    /// <summary>Lays the column out at <paramref name="width"/>; a screen too short for the full
    /// crest gets a smaller one, or none.</summary>
    private void Arrange(float width, float height)
    {
        width = MathF.Max(0, MathF.Floor(width));
        if (width == arrangedWidth && height == arrangedHeight) return;
        arrangedWidth = width;
        arrangedHeight = height;
        var total = Stack(width, CrestSize);
        if (total > height) total = Stack(width, SmallCrestSize);
        if (total > height) total = Stack(width, 0);
        Content.Center(width, total);
    }

    /// <summary>Places every part below a crest of <paramref name="crestSize"/> (0: no crest) and
    /// returns the column's height.</summary>
    private float Stack(float width, float crestSize)
    {
        crest.SetActive(crestSize > 0);
        crest.Center(crestSize, crestSize, 0.5f, 0, dy: crestSize / 2);
        var cursor = crestSize > 0 ? crestSize + Theme.SpaceXL : 0;
        foreach (var row in rows)
        {
            cursor += row.GapBefore;
            var height = row.Height(width);
            row.Widget.Row(cursor, height);
            cursor += height + row.GapAfter;
        }
        return cursor;
    }

    private void Header(string titleKey, string bodyKey)
    {
        crest = Content.AddChild(new Crest());
        Title = Text(Localization.Translate(titleKey), "title", Theme.FontHeadline, Theme.TextPrimary, bold: true, Theme.SpaceM);
        Text(Localization.Translate(bodyKey), "body", Theme.FontBody, Theme.TextSecondary, bold: false, Theme.SpaceXL);
    }

    private void Points()
    {
        for (var i = 1; i <= 3; i++)
        {
            var point = Content.AddChild(new ATTBenefitRow(Localization.Translate("att_preprompt_point_" + i), "point" + i));
            rows.Add(new StackedPart(point, point.MeasureHeight, 0, i == 3 ? Theme.SpaceXL : Theme.SpaceS));
        }
    }

    private ActionButton Button(string key, ButtonLook look, string name)
    {
        var button = Content.AddChild(new ActionButton(Localization.Translate(key), look, name));
        rows.Add(new StackedPart(button, _ => Theme.ButtonHeight, 0, Theme.SpaceM));
        return button;
    }

    private void Footer() =>
        Text(Localization.Translate("att_preprompt_footer"), "footer", Theme.FontSmall, Theme.TextMuted, bold: false, 0, Theme.SpaceS);

    private Label Text(string text, string name, float size, SkiaSharp.SKColor color, bool bold, float gapAfter, float gapBefore = 0)
    {
        var label = Content.AddChild(new Label(text, name)
        {
            FontSize = size,
            Bold = bold,
            Color = color,
            Align = TextAlign.Center,
            LineSpacing = Theme.LineSpacing,
        });
        rows.Add(new StackedPart(label, width => MathF.Ceiling(label.MeasureHeight(width)), gapBefore, gapAfter));
        return label;
    }

    private sealed record StackedPart(Widget Widget, Func<float, float> Height, float GapBefore, float GapAfter);
}
