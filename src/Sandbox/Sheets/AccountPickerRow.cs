/*
 * Draws one selectable account line and reports when the pointer enters it. Child labels carry the
 * initials, name and e-mail, while OnDraw paints the background, the accent bar and the avatar
 * disc. The row only stores whether it is active: AccountPickerSheet listens to Hovered, clears
 * the old row and activates the new one, so pointer and keyboard share one selection.
 */
using Engine.Text;
using Engine.UI;
using Sandbox.Accounts;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>One test user on the picker: an initials avatar, the name and the e-mail address, with
/// hover, pressed and keyboard-active states.</summary>
internal sealed class AccountPickerRow : Widget
{
    /// <summary>
    /// The sheet also stacks the rows and sizes its card by this value.
    /// </summary>
    public const float Height = 64;
    private const float AvatarSize = 40;

    private static readonly SKColor[] avatarColours =
    [
        new(0x7C, 0x5C, 0xFF), new(0xF0, 0x8A, 0x3C), new(0x2E, 0xB8, 0xC9), new(0xE0, 0x4F, 0x8E), new(0x5E, 0xC2, 0x5A),
    ];

    private readonly SKColor avatarColour;
    private bool active;

    public AccountPickerRow(SandboxTestUser user, int index) : base("account" + index)
    {
        User = user;
        // Colours repeat after the fifth row: index 5 gives 5 % 5 = 0, the first colour again. The
        // index must not be negative.
        avatarColour = avatarColours[index % avatarColours.Length];
        AddChild(new Label(user.Initials, "initials")
        {
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            FontSize = Theme.FontSmall,
            Weight = FontWeight.Bold,
            Color = SKColors.White,
            Wrap = false,
        }).SetFrame(Theme.SpaceL, (Height - AvatarSize) / 2, AvatarSize, AvatarSize);
        // Both text lines start right of the avatar. With a height of 64 the name spans 10 to 32
        // and the e-mail 34 to 56, aligned towards each other.
        var textLeft = Theme.SpaceL + AvatarSize + Theme.SpaceM;
        AddChild(new Label(user.name, "name")
        {
            FontSize = Theme.FontBody,
            Weight = FontWeight.SemiBold,
            Color = Theme.TextPrimary,
            Wrap = false,
            Ellipsis = true,
            VerticalAlign = VerticalAlign.Bottom,
        }).Stretch(left: textLeft, top: 10, right: Theme.SpaceL, bottom: Height / 2);
        AddChild(new Label(user.email, "email")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextSecondary,
            Wrap = false,
            Ellipsis = true,
            VerticalAlign = VerticalAlign.Top,
        }).Stretch(left: textLeft, top: Height / 2 + 2, right: Theme.SpaceL, bottom: 8);
    }

    public SandboxTestUser User { get; }

    /// <summary>The row the keyboard or the pointer is on.</summary>
    public bool IsActive
    {
        get => active;
        set => SetAndInvalidate(ref active, value);
    }

    public override bool ReceivesPointer => true;

    public event Action<AccountPickerRow>? Hovered;

    protected override void OnPointerEnter()
    {
        base.OnPointerEnter();
        // Raised on entering only; leaving raises nothing, so the row stays active until another
        // one takes over.
        Hovered?.Invoke(this);
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        // Pressed wins over active, and the accent bar below is hidden during a press.
        var fill = IsPressed ? Theme.SurfacePressed : active ? Theme.SurfaceHover : SKColors.Transparent;
        var rect = bounds;
        rect.Inflate(-Theme.SpaceS, -2);
        Shapes.Fill(canvas, rect, Theme.RadiusSmall, fill);
        if (active && !IsPressed) Shapes.Fill(canvas, SKRect.Create(rect.Left, rect.MidY - 12, 3, 24), 1.5f, Theme.Primary);
        // Must match the frame of the initials label in the constructor, or the letters drift off
        // the disc.
        var avatar = SKRect.Create(bounds.Left + Theme.SpaceL, bounds.Top + (Height - AvatarSize) / 2, AvatarSize, AvatarSize);
        Shapes.Fill(canvas, avatar, AvatarSize / 2, avatarColour);
    }
}
