using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A rectangle that holds other widgets: a fill (plain or a vertical gradient), rounded corners,
/// a border and an optional soft shadow. With <see cref="Widget.BlocksInput"/> it swallows every
/// press that lands on it, which is how dialogs keep the screen beneath them untouchable.
/// </summary>
public class Panel : Widget
{
    private SKColor background = SKColors.Transparent;
    private SKColor? gradientBottom;
    private float cornerRadius;
    private SKColor borderColor = SKColors.Transparent;
    private float borderWidth;
    private bool shadow;

    public Panel(string? name = null) : base(name)
    {
    }

    /// <summary>A raised card in the theme's surface colour.</summary>
    public static Panel Card(string? name = null) => new(name)
    {
        Background = Theme.Surface,
        CornerRadius = Theme.RadiusLarge,
        BorderColor = Theme.Border,
        BorderWidth = 1,
        HasShadow = true,
    };

    /// <summary>A full-screen dimmer that blocks input to everything under it.</summary>
    public static Panel Scrim(string? name = null)
    {
        var scrim = new Panel(name) { Background = Theme.Scrim, BlocksInput = true, FillsWindow = true };
        scrim.Stretch();
        return scrim;
    }

    public SKColor Background { get => background; set => SetAndInvalidate(ref background, value); }

    /// <summary>When set, the fill runs from <see cref="Background"/> at the top to this colour at the bottom.</summary>
    public SKColor? GradientBottom { get => gradientBottom; set => SetAndInvalidate(ref gradientBottom, value); }

    public float CornerRadius { get => cornerRadius; set => SetAndInvalidate(ref cornerRadius, value); }

    public SKColor BorderColor { get => borderColor; set => SetAndInvalidate(ref borderColor, value); }

    public float BorderWidth { get => borderWidth; set => SetAndInvalidate(ref borderWidth, value); }

    public bool HasShadow { get => shadow; set => SetAndInvalidate(ref shadow, value); }

    /// <summary>The fill also covers the window beside the canvas (a full-screen dimmer).</summary>
    public bool FillsWindow { get; set; }

    public override SKColor? WindowFill => FillsWindow ? background : null;

    public SKColor ShadowColor { get; set; } = Theme.Shadow;

    public float ShadowBlur { get; set; } = 24;

    public float ShadowOffsetY { get; set; } = 8;

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        if (shadow) Shapes.Shadow(canvas, bounds, cornerRadius, ShadowColor, ShadowBlur, ShadowOffsetY);
        if (gradientBottom is { } bottom) Shapes.FillVerticalGradient(canvas, bounds, cornerRadius, background, bottom);
        else Shapes.Fill(canvas, bounds, cornerRadius, background);
        Shapes.Stroke(canvas, bounds, cornerRadius, borderColor, borderWidth);
    }
}
