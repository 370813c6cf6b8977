/*
 * Holds button colours as immutable values, with ready-made looks built once when the type is
 * first used. Theme colours are read at that moment, and a variant is made by copying a look using
 * "with", as FormScreen does for its link buttons.
 */
using Engine.UI;
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>The colours of an <see cref="ActionButton"/> in each state.</summary>
public sealed record ButtonLook(SKColor Fill, SKColor Hover, SKColor Pressed, SKColor Label, SKColor? Border = null, bool Glow = false)
{
    public static ButtonLook Primary { get; } = new(Theme.Primary, Theme.PrimaryHover, Theme.PrimaryPressed, Theme.OnPrimary, Glow: true);

    public static ButtonLook Secondary { get; } = new(Theme.SurfaceRaised, Theme.SurfaceHover, Theme.SurfacePressed, Theme.TextPrimary, Theme.Border);

    /// <summary>
    /// No fill at rest; hover and press lay a thin veil of the text colour, and the press is the
    /// fainter one (alpha 10 against 20).
    /// </summary>
    public static ButtonLook Ghost { get; } = new(SKColors.Transparent, Theme.TextPrimary.WithAlpha(0x14), Theme.TextPrimary.WithAlpha(0x0A), Theme.TextSecondary);

    public static ButtonLook Danger { get; } = new(SKColors.Transparent, Theme.Danger.WithAlpha(0x22), Theme.Danger.WithAlpha(0x38), Theme.Danger);

    /// <summary>Facebook's own blue with white text, as its sign-in guidelines ask.</summary>
    public static ButtonLook Facebook { get; } = new(new SKColor(0x18, 0x77, 0xF2), new SKColor(0x3B, 0x8B, 0xF5), new SKColor(0x12, 0x5F, 0xC4), SKColors.White);

    /// <summary>Google's light sign-in button.</summary>
    public static ButtonLook Google { get; } = new(new SKColor(0xF8, 0xFA, 0xFF), SKColors.White, new SKColor(0xDD, 0xE3, 0xF0), new SKColor(0x1F, 0x1F, 0x1F), new SKColor(0xDA, 0xDF, 0xEA));
}
