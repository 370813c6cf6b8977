using SkiaSharp;

namespace Engine.UI;

/// <summary>A vector icon from <see cref="Icons"/> (or any path on a 24×24 grid), centred in the widget.</summary>
public class IconView : Widget
{
    private SKPath? icon;
    private SKColor color = Theme.TextSecondary;
    private float strokeWidth = 2;

    public IconView(SKPath? icon = null, string? name = null) : base(name)
    {
        this.icon = icon;
    }

    public SKPath? Icon { get => icon; set => SetAndInvalidate(ref icon, value); }

    public SKColor Color { get => color; set => SetAndInvalidate(ref color, value); }

    /// <summary>Stroke width in grid units (2 is the kit's line weight).</summary>
    public float StrokeWidth { get => strokeWidth; set => SetAndInvalidate(ref strokeWidth, value); }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        if (icon is not null) Icons.Draw(canvas, icon, bounds, color, strokeWidth);
    }
}
