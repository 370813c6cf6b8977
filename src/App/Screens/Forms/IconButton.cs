/*
 * Turns pointer and keyboard input into clicks and paints a halo and focus ring around a centred
 * icon child. The widget itself draws only these two circles. Tab goes to the focus chain when one
 * is set, so the owner must assign Chain and also add the button to it for Tab to reach it.
 */
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>A round, icon-only button (back, close, forget, show password) with a hover and
/// pressed halo; its icon is a child <see cref="IconView"/> whose colour callers may change.</summary>
public sealed class IconButton : Widget
{
    public IconButton(SKPath icon, SKColor color, string? name = null) : base(name)
    {
        Image = AddChild(new IconView(icon, "icon") { Color = color, StrokeWidth = 2.2f });
        Image.Center(24, 24);
    }

    public IconView Image { get; }

    /// <summary>The halo colour under the pointer.</summary>
    public SKColor HaloColor { get; set; } = Theme.TextPrimary;

    public FocusChain? Chain { get; set; }

    public override bool ReceivesPointer => true;

    /// <summary>
    /// A disabled button drops out of the Tab order, since FocusChain.Move skips members that are
    /// not focusable.
    /// </summary>
    public override bool Focusable => Interactable;

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key == Key.Tab && Chain is not null)
        {
            Chain.Move(this, e.Modifiers.HasFlag(KeyModifiers.Shift));
            return;
        }
        // The pattern groups as "is (Enter or Space)", so the first two checks cover both keys; a
        // held key clicks once.
        if (Interactable && !e.Repeat && e.Key is Key.Enter or Key.Space) RaiseClicked();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var radius = Math.Min(bounds.Width, bounds.Height) / 2;
        // Sliding off while pressed removes the halo, because each visible case needs the pointer
        // over the button.
        var alpha = !Interactable ? 0 : IsPressed && IsHovered ? 0x24 : IsHovered ? 0x16 : 0;
        if (alpha > 0)
        {
            using var halo = new SKPaint { IsAntialias = true, Color = HaloColor.WithAlpha((byte)alpha) };
            canvas.DrawCircle(bounds.MidX, bounds.MidY, radius, halo);
        }
        if (IsFocused)
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Theme.FocusBorderWidth, Color = Theme.Primary.WithAlpha(0xC0) };
            canvas.DrawCircle(bounds.MidX, bounds.MidY, radius - 1, ring);
        }
    }
}
