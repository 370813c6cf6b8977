/*
 * Builds a text button from a centred label and paints only its highlight and top line; the
 * colours come from the theme's inverse surface, as the alert card's do.
 */
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>One choice of a system alert: a full-width text button under a hairline, in the
/// system's link blue, darkened under the pointer and more when pressed.</summary>
public sealed class SystemChoice : Widget
{
    private static readonly SKColor choiceBlue = new(0x0A, 0x6C, 0xE0);

    public SystemChoice(string text, string name) : base(name)
    {
        AddChild(new Label(text, "text")
        {
            FontSize = Theme.FontBody,
            Color = choiceBlue,
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
            Ellipsis = true,
        }).Stretch(Theme.SpaceS, 0, Theme.SpaceS, 0);
    }

    public override bool ReceivesPointer => true;

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        // Without IsHovered in the first test, a press dragged off the button would stay dark.
        var fill = IsPressed && IsHovered ? Theme.OnInverseSurface.WithAlpha(0x2A)
            : IsHovered ? Theme.OnInverseSurface.WithAlpha(0x12)
            : SKColors.Transparent;
        if (fill.Alpha > 0)
        {
            using var paint = new SKPaint { Color = fill };
            canvas.DrawRect(bounds, paint);
        }
        // Drawn after the fill, so the highlight cannot cover it. Centred half a unit below the
        // top edge, a line of width 1 fills exactly the strip from Top to Top + 1.
        using var line = new SKPaint { Color = Theme.OnInverseSurface.WithAlpha(0x33), StrokeWidth = 1, IsAntialias = false };
        canvas.DrawLine(bounds.Left, bounds.Top + 0.5f, bounds.Right, bounds.Top + 0.5f, line);
    }
}
