/*
 * Draws one star and tells its owner when the pointer comes or goes. The pointer state of the base
 * class picks the size, while the fill depends on Lit alone, which is set from outside: neither
 * hovering nor a click lights the star here.
 */
using Engine.UI;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>One star of the review sheet: an outline, or filled gold when lit; it grows a little
/// under the pointer and shrinks while pressed.</summary>
public sealed class StarButton : Widget
{
    private static readonly SKColor gold = new(0xF7, 0xB9, 0x3E);
    private bool lit;

    public StarButton(int value) : base("star" + value) => Value = value;

    /// <summary>How many stars choosing this one gives.</summary>
    public int Value { get; }

    public bool Lit { get => lit; set => SetAndInvalidate(ref lit, value); }

    public override bool ReceivesPointer => true;

    public event Action<StarButton, bool>? HoverChanged;

    protected override void OnPointerEnter()
    {
        base.OnPointerEnter();
        HoverChanged?.Invoke(this, true);
    }

    protected override void OnPointerExit()
    {
        base.OnPointerExit();
        HoverChanged?.Invoke(this, false);
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        // A press shrinks the star only while the pointer is still over it; dragged off, it
        // returns to 1.
        var scale = IsPressed && IsHovered ? 0.86f : IsHovered ? 1.08f : 1f;
        // The 0.92 leaves room to grow: in a 40 by 40 box the radius is 18.4 at rest and about
        // 19.9 when hovered, still under 20.
        var radius = Math.Min(bounds.Width, bounds.Height) / 2 * 0.92f * scale;
        using var star = Star(bounds.MidX, bounds.MidY + radius * 0.06f, radius);
        using var paint = new SKPaint { IsAntialias = true };
        if (lit)
        {
            paint.Color = gold;
            paint.Style = SKPaintStyle.Fill;
            canvas.DrawPath(star, paint);
        }
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2;
        paint.StrokeJoin = SKStrokeJoin.Round;
        paint.Color = lit ? gold : Theme.TextMuted;
        canvas.DrawPath(star, paint);
    }

    private static SKPath Star(float cx, float cy, float outer)
    {
        var inner = outer * 0.46f;
        using var builder = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90 degrees, so the first tip points straight up, then steps 36 degrees;
            // even steps are tips, odd ones notches.
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var point = new SKPoint(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
            if (i == 0) builder.MoveTo(point);
            else builder.LineTo(point);
        }
        builder.Close();
        return builder.Detach();
    }
}
