/*
 * Shows a request's outcome as an icon beside a wrapping message, tinted in one colour.
 * ForgotPassword fills Message and activates the panel, and FormPopup then asks MeasureHeight for
 * the room it needs.
 */
using Engine.UI;
using SkiaSharp;

namespace App.Popups;

/// <summary>A tinted box with an icon and a message: the outcome of a request (success or failure).</summary>
public sealed class StatusPanel : Panel
{
    private const float IconBox = 22;
    private const float PaddingX = 14;
    private const float PaddingY = 12;

    public StatusPanel(SKPath icon, SKColor tint, string name) : base(name)
    {
        Background = tint.WithAlpha(0x1E);
        BorderColor = tint.WithAlpha(0x70);
        BorderWidth = 1;
        CornerRadius = Theme.RadiusMedium;
        Icon = AddChild(new IconView(icon, "icon") { Color = tint, StrokeWidth = 2.2f });
        Icon.SetFrame(PaddingX, PaddingY, IconBox, IconBox);
        Message = AddChild(new Label(name: name + "Text") { FontSize = Theme.FontBody, Color = Theme.TextPrimary, LineSpacing = Theme.LineSpacing });
        Message.Stretch(PaddingX + IconBox + Theme.SpaceM, PaddingY, PaddingX, PaddingY);
    }

    public IconView Icon { get; }

    public Label Message { get; }

    public string Text => Message.Text;

    /// <summary>
    /// The width left for the text must match the insets given to Message.Stretch, or lines would
    /// wrap differently than measured. A 15-high message gives 22 + 24 = 46, a 60-high one 84.
    /// </summary>
    public float MeasureHeight(float width) =>
        Math.Max(IconBox, Message.MeasureHeight(width - PaddingX * 2 - IconBox - Theme.SpaceM)) + PaddingY * 2;
}
