using Engine.UI;
using SkiaSharp;

namespace App.Tracking;

/// <summary>One point of the pre-prompt's list: a green tick in a soft disc, then its text.</summary>
public sealed class ATTBenefitRow : Widget
{
    public const float Height = 44;
    private const float DiscSize = 28;

    public ATTBenefitRow(string text, string name) : base(name)
    {
        Text = AddChild(new Label(text, "text")
        {
            FontSize = Theme.FontBody,
            Color = Theme.TextPrimary,
            VerticalAlign = VerticalAlign.Middle,
        });
        Text.Stretch(DiscSize + Theme.SpaceM, 0, 0, 0);
    }

    public Label Text { get; }

    /// <summary>The row's height at <paramref name="width"/>: one disc high, or taller for a text that wraps further.</summary>
    public float MeasureHeight(float width) =>
        MathF.Max(Height, MathF.Ceiling(Text.MeasureHeight(Math.Max(0, width - DiscSize - Theme.SpaceM))) + Theme.SpaceXS);

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var disc = SKRect.Create(bounds.Left, bounds.MidY - DiscSize / 2, DiscSize, DiscSize);
        Shapes.Fill(canvas, disc, DiscSize / 2, Theme.Primary.WithAlpha(0x26));
        var tick = disc;
        // A negative inflate shrinks: 5 off each side leaves an 18-wide box inside the 28-wide
        // disc. SKRect is a struct, so disc itself keeps its size.
        tick.Inflate(-5, -5);
        Icons.Draw(canvas, Icons.Check, tick, Theme.Primary, 2.4f);
    }
}
