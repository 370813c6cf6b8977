using Engine.Hosting;
using Engine.UI;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>
/// A sandbox sheet whose content sits on one card in the middle of a scrim that dims the screen
/// beneath. A press beside the card dismisses it, unless the sheet is modal.
/// </summary>
public abstract class CardSheet : SandboxSheet
{
    private Panel? card;

    protected CardSheet(string name) : base(name)
    {
    }

    /// <summary>The card's place in canvas units.</summary>
    public SKRect CardBounds => Card.Bounds;

    protected Panel Card => card ?? throw new InvalidOperationException("The sheet has no card yet.");

    /// <summary>False for a modal sheet: a press beside its card changes nothing.</summary>
    protected virtual bool PressOutsideDismisses => true;

    /// <summary>Adds the light card the store and sign-in sheets share.</summary>
    protected Panel AddCard(string name) => AddCard(new Panel(name)
    {
        Background = Theme.Surface,
        CornerRadius = Theme.RadiusLarge,
        BorderColor = Theme.Border,
        BorderWidth = 1,
        HasShadow = true,
        ShadowBlur = 32,
        ShadowOffsetY = 12,
        ClipChildren = true,
    });

    protected Panel AddCard(Panel panel)
    {
        if (card is not null) throw new InvalidOperationException("The sheet has a card already.");
        card = AddChild(panel);
        return card;
    }

    public override SKColor? WindowFill => Theme.Scrim;

    /// <summary>The card's width: <paramref name="widest"/>, or less on a canvas too narrow for it.</summary>
    protected static float FitCardWidth(GameHost? host, float widest) =>
        host is null ? widest : MathF.Min(widest, host.CanvasSize.Width - Theme.SpaceM * 2);

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var scrim = new SKPaint { Color = Theme.Scrim };
        canvas.DrawRect(bounds, scrim);
    }

    protected override void OnClick(SKPoint point)
    {
        if (PressOutsideDismisses && card is not null && !card.Bounds.Contains(point)) Dismiss();
    }
}
