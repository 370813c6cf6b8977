using Engine.UI;

namespace App.Screens.Splash;

/// <summary>A raised card that stacks its labels from the top with even padding and gaps, and knows
/// the height it needs at a given width (so a scrolling list can give it room).</summary>
public sealed class TextCard : Panel
{
    private readonly List<Label> labels = [];

    public TextCard(string? name = null) : base(name)
    {
        Background = Theme.Surface.WithAlpha(0xE6);
        CornerRadius = Theme.RadiusLarge;
        BorderColor = Theme.Border;
        BorderWidth = 1;
    }

    public float Padding { get; set; } = Theme.SpaceXL;

    public float Gap { get; set; } = Theme.SpaceL;

    public T Add<T>(T label) where T : Label
    {
        labels.Add(AddChild(label));
        return label;
    }

    /// <summary>Places the labels for a card <paramref name="width"/> wide and returns the card's height.</summary>
    public float Arrange(float width)
    {
        var inner = Math.Max(0, width - Padding * 2);
        var y = Padding;
        var first = true;
        foreach (var label in labels)
        {
            if (!label.ActiveSelf) continue;
            if (!first) y += Gap;
            first = false;
            var height = MathF.Ceiling(label.MeasureHeight(inner));
            var frame = label.Bounds;
            if (label.AnchorMax.X != 0 || frame.Width != inner || label.OffsetMin.Y != y || frame.Height != height)
                label.SetFrame(Padding, y, inner, height);
            y += height;
        }
        return y + Padding;
    }
}
