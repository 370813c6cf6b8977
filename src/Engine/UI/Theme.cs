using Engine.Text;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// The shell's palette, shapes and spacing, shared by every screen so they look like one app:
/// a night-stadium navy with a floodlit pitch-green accent.
/// </summary>
public static class Theme
{
    // Surfaces, darkest to lightest.
    public static readonly SKColor Background = new(0x0E, 0x16, 0x2B);
    public static readonly SKColor BackgroundDeep = new(0x08, 0x0E, 0x1E);
    public static readonly SKColor Surface = new(0x16, 0x21, 0x3D);
    public static readonly SKColor SurfaceRaised = new(0x1E, 0x2C, 0x4F);
    /// <summary>
    /// Also the default track colour of a Toggle that is off, so changing it alters switches too.
    /// </summary>
    public static readonly SKColor SurfaceHover = new(0x26, 0x36, 0x5E);
    /// <summary>
    /// Darker than Surface, whereas SurfaceHover is lighter, so a press sinks and a hover lifts.
    /// </summary>
    public static readonly SKColor SurfacePressed = new(0x14, 0x1D, 0x36);
    public static readonly SKColor InputBackground = new(0x0B, 0x12, 0x25);
    public static readonly SKColor Border = new(0x2C, 0x3C, 0x66);
    public static readonly SKColor BorderStrong = new(0x3D, 0x50, 0x80);

    /// <summary>Dims what lies under a dialog.</summary>
    public static readonly SKColor Scrim = new(0x03, 0x06, 0x10, 0xB8);

    // The accent: buttons, focus, switches, the spinner.
    public static readonly SKColor Primary = new(0x2E, 0xD4, 0x7A);
    public static readonly SKColor PrimaryHover = new(0x52, 0xE3, 0x94);
    public static readonly SKColor PrimaryPressed = new(0x1F, 0xA8, 0x5F);
    public static readonly SKColor OnPrimary = new(0x05, 0x1F, 0x11);

    public static readonly SKColor Danger = new(0xF0, 0x4D, 0x5E);
    public static readonly SKColor DangerHover = new(0xF6, 0x6F, 0x7D);
    public static readonly SKColor DangerPressed = new(0xC9, 0x36, 0x47);
    public static readonly SKColor OnDanger = SKColors.White;

    public static readonly SKColor Success = new(0x3C, 0xDC, 0x8C);
    public static readonly SKColor Warning = new(0xF7, 0xB9, 0x3E);

    // Text.
    public static readonly SKColor TextPrimary = new(0xF2, 0xF5, 0xFF);
    public static readonly SKColor TextSecondary = new(0xA5, 0xB3, 0xD1);
    public static readonly SKColor TextMuted = new(0x6E, 0x7D, 0xA1);
    public static readonly SKColor TextDisabled = new(0x55, 0x62, 0x84);

    // Links in rich text.
    public static readonly SKColor Link = new(0x5C, 0xAE, 0xFF);
    public static readonly SKColor LinkHover = new(0x91, 0xC9, 0xFF);
    public static readonly SKColor LinkPressed = new(0x3B, 0x86, 0xF0);
    public static readonly SKColor LinkVisited = new(0xB0, 0x93, 0xFF);

    // Disabled controls.
    public static readonly SKColor DisabledFill = new(0x1F, 0x29, 0x45);

    public static readonly SKColor Shadow = new(0x00, 0x02, 0x0A, 0x90);

    /// <summary>A light surface that stands out on any screen (toasts), with its text colour.</summary>
    public static readonly SKColor InverseSurface = new(0xEC, 0xF1, 0xFB);
    public static readonly SKColor OnInverseSurface = new(0x0E, 0x16, 0x2B);

    // Corner radii.
    public const float RadiusSmall = 8;
    public const float RadiusMedium = 12;
    /// <summary>
    /// Toast uses this as a cap: a pill under 40 high takes half its height instead and gets fully
    /// round ends.
    /// </summary>
    public const float RadiusLarge = 20;
    /// <summary>
    /// Far more than half a control's height; a Toggle track 30 high needs only 15 for round ends.
    /// </summary>
    public const float RadiusPill = 999;

    // Spacing scale.
    public const float SpaceXS = 4;
    public const float SpaceS = 8;
    public const float SpaceM = 12;
    public const float SpaceL = 16;
    public const float SpaceXL = 24;
    public const float SpaceXXL = 32;

    // Font sizes.
    public const float FontCaption = 13;
    public const float FontSmall = 14;
    public const float FontBody = 16;
    public const float FontBodyLarge = 18;
    public const float FontTitle = 22;
    public const float FontHeadline = 28;
    public const float FontDisplay = 36;
    public const float FontButton = 17;

    /// <summary>The smallest text anything draws: the host never scales a canvas unit below one point,
    /// so this stays readable in the smallest window.</summary>
    public const float FontMinimum = 12;

    /// <summary>The smallest thing a finger should have to hit.</summary>
    public const float MinTouchTarget = 48;
    public const float ButtonHeight = 52;
    public const float InputHeight = 52;
    public const float ListItemHeight = 72;

    public const float LineSpacing = 1.3f;
    public const float BorderWidth = 1.5f;
    public const float FocusBorderWidth = 2f;

    // Timings, in milliseconds.
    public const double FadeFastMs = 150;
    public const double FadeMs = 250;
    /// <summary>
    /// Must stay const, since Toast uses it as a default argument. With fades of 180 and 320 a
    /// default toast lasts 3000 in all.
    /// </summary>
    public const double ToastMs = 2500;

    /// <summary>
    /// Built anew on each read, as are the two styles below.
    /// </summary>
    public static TextStyle Body => new(FontBody, TextPrimary);

    public static TextStyle Secondary => new(FontSmall, TextSecondary);

    public static TextStyle Title => new(FontTitle, TextPrimary, FontWeight.Bold);
}
