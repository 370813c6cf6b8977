using Engine.UI;
using Modules.Localization;
using SkiaSharp;

namespace App.Dialogs;

/// <summary>
/// A small hint bubble placed by its owner (a popup puts it under a field). Hidden until shown;
/// its text comes from the language table, by default from <see cref="localizedTextKey"/>.
/// </summary>
public class Tooltip : Widget
{
    private const float PaddingX = 14;
    private const float PaddingY = 10;

    private static readonly SKPath Notch = SKPath.ParseSvgPathData("M0 1 L7 -6 L14 1 Z") ?? new SKPath();

    public Tooltip(string? localizedTextKey = null, string? name = null) : base(name ?? nameof(Tooltip))
    {
        this.localizedTextKey = localizedTextKey ?? "";
        toolTipText = AddChild(new Label(name: "toolTipText")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextPrimary,
            LineSpacing = 1.3f,
        });
        toolTipText.Stretch(PaddingX, PaddingY, PaddingX, PaddingY);
    }

    public Label toolTipText { get; }

    /// <summary>The key shown when the tooltip is enabled or shown without a key of its own.</summary>
    public string localizedTextKey { get; set; }

    public string text
    {
        get => toolTipText.Text;
        set => toolTipText.Text = value;
    }

    /// <summary>Shows the translation of <paramref name="textKey"/>, or of the default key when it is empty.</summary>
    public void ShowTooltip(string? textKey)
    {
        var wasShown = ActiveInHierarchy;
        SetActive(true);
        var key = string.IsNullOrEmpty(textKey) ? localizedTextKey : textKey;
        if (!string.IsNullOrEmpty(key)) text = Localization.Translate(key);
        if (wasShown) return;
        Opacity = 0;
        Fade.In(this, Theme.FadeFastMs);
    }

    public void HideTooltip() => SetActive(false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!string.IsNullOrEmpty(localizedTextKey)) text = Localization.Translate(localizedTextKey);
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        Shapes.Shadow(canvas, bounds, Theme.RadiusSmall, SKColors.Black.WithAlpha(0x60), 14, 4);
        Shapes.Fill(canvas, bounds, Theme.RadiusSmall, new SKColor(0x2A, 0x3A, 0x66));
        Shapes.Stroke(canvas, bounds, Theme.RadiusSmall, Theme.BorderStrong, 1);
        // A small notch on the top edge points at what the hint is about.
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x3A, 0x66) };
        canvas.Save();
        canvas.Translate(bounds.Left + 24, bounds.Top);
        canvas.DrawPath(Notch, paint);
        canvas.Restore();
    }
}
