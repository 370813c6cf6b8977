/*
 * Draws one saved account as a row and passes the player's taps to the accounts screen. The
 * constructor builds the labels, bin and spinner once with provisional positions; Set then binds a
 * screen and an account, copies the account's values into the labels and has ArrangeText place
 * them by measured width. Until Set has run, taps do nothing. The row carries out no switch or
 * forget request itself: it hands itself to the screen, and Busy swaps the bin for the spinner.
 */
using System.Globalization;
using App.AccountStore;
using App.Screens.Forms;
using Engine.Text;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;

namespace App.LoginScreens;

/// <summary>
/// One saved account in the list: an avatar with the initial, the name, the e-mail address and
/// the level; a tap switches to it, the bin forgets it. The active account carries a tag.
/// </summary>
public sealed class AccountEntry : Widget
{
    public const float Height = 84;

    /// <summary>
    /// Shared by the rows; if the path data does not parse, an empty path stands in, so the button
    /// still gets a path object.
    /// </summary>
    private static readonly SKPath Bin = SKPath.ParseSvgPathData(
        "M4 7 H20 M10 11 V17 M14 11 V17 M5.5 7 L6.5 19.5 A1.5 1.5 0 0 0 8 21 H16 A1.5 1.5 0 0 0 17.5 19.5 L18.5 7 M9 7 V4.5 A1 1 0 0 1 10 3.5 H14 A1 1 0 0 1 15 4.5 V7") ?? new SKPath();

    /// <summary>
    /// AvatarColor picks by remainder of this array's length, so adding, removing or reordering
    /// colours recolours existing accounts.
    /// </summary>
    private static readonly SKColor[] AvatarColors =
    [
        new(0x2E, 0xD4, 0x7A), new(0x5C, 0xAE, 0xFF), new(0xF7, 0xB9, 0x3E), new(0xB0, 0x93, 0xFF), new(0xF0, 0x6E, 0x8E),
    ];

    private readonly Label initial;
    private readonly Label levelCaption;
    private readonly Label activeTag;
    private readonly Spinner spinner;
    private bool busy;

    public AccountEntry() : base(nameof(AccountEntry))
    {
        // OnDraw takes the avatar circle from this label's bounds, so moving or resizing the frame
        // moves or resizes the circle too.
        initial = AddChild(new Label("", "initial") { FontSize = Theme.FontTitle, Bold = true, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle, Color = Theme.OnPrimary });
        initial.SetFrame(16, 18, 48, 48);
        usernameText = AddChild(new Label("", "usernameText") { FontSize = Theme.FontBodyLarge, Bold = true, Color = Theme.TextPrimary, MaxLines = 1, Ellipsis = true });
        usernameText.Stretch(78, 16, 150, Height - 42);
        emailText = AddChild(new Label("", "emailText") { FontSize = Theme.FontSmall, Color = Theme.TextSecondary, MaxLines = 1, Ellipsis = true });
        emailText.Stretch(78, 46, 150, 14);
        activeTag = AddChild(new Label(Localization.Translate("account_active"), "activeTag") { FontSize = Theme.FontCaption, Bold = true, Color = Theme.Primary, Align = TextAlign.Right, MaxLines = 1 });
        // Anchored to the right edge, so the X offsets are negative distances from it. The bin is
        // 44 wide and centred 36 inside that edge, reaching 58 in; the texts stop at 66, which
        // leaves 8 between.
        activeTag.AnchorMin = new SKPoint(1, 0);
        activeTag.AnchorMax = new SKPoint(1, 0);
        activeTag.OffsetMin = new SKPoint(-148, 18);
        activeTag.OffsetMax = new SKPoint(-66, 36);
        levelCaption = AddChild(new Label(Localization.Translate("level"), "levelCaption") { FontSize = Theme.FontCaption, Color = Theme.TextMuted, Align = TextAlign.Right, MaxLines = 1 });
        levelCaption.AnchorMin = new SKPoint(1, 0);
        levelCaption.AnchorMax = new SKPoint(1, 0);
        levelCaption.OffsetMin = new SKPoint(-148, 44);
        levelCaption.OffsetMax = new SKPoint(-96, 62);
        levelText = AddChild(new Label("", "levelText") { FontSize = Theme.FontBodyLarge, Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Right, MaxLines = 1 });
        levelText.AnchorMin = new SKPoint(1, 0);
        levelText.AnchorMax = new SKPoint(1, 0);
        levelText.OffsetMin = new SKPoint(-94, 40);
        levelText.OffsetMax = new SKPoint(-66, 64);
        disconnectButton = AddChild(new IconButton(Bin, Theme.TextMuted, "disconnectButton") { HaloColor = Theme.Danger });
        disconnectButton.Center(44, 44, 1, 0.5f, dx: -36);
        disconnectButton.Clicked += OnClickDisconnect;
        spinner = AddChild(new Spinner("rowSpinner") { Thickness = 3 });
        // Same centre as the bin, so the row does not shift when one replaces the other.
        spinner.Center(26, 26, 1, 0.5f, dx: -36);
        // Must match the initial false of busy, because the Busy setter returns early when the
        // value does not change.
        spinner.SetActive(false);
    }

    public Label levelText { get; }

    public Label usernameText { get; }

    public Label emailText { get; }

    public IconButton disconnectButton { get; }

    public Account? account { get; private set; }

    public AccountsScreen? accountsScreen { get; private set; }

    /// <summary>The row's own switch or forget request runs (a spinner replaces the bin).</summary>
    public bool Busy
    {
        get => busy;
        set
        {
            if (!SetAndInvalidate(ref busy, value)) return;
            spinner.SetActive(value);
            disconnectButton.SetActive(!value);
        }
    }

    public override bool ReceivesPointer => true;

    /// <summary>
    /// The labels hold copies, so a later change to the account's name, e-mail or level shows only
    /// after another Set. Busy is left as it was.
    /// </summary>
    public void Set(AccountsScreen screen, Account account)
    {
        accountsScreen = screen;
        this.account = account;
        levelText.Text = account.level.ToString(CultureInfo.InvariantCulture);
        usernameText.Text = account.name ?? "";
        emailText.Text = account.email ?? "";
        var name = account.name?.Trim() ?? "";
        // Blanks around the name are skipped: " anna" gives "A", while a null or blank name gives
        // "?".
        initial.Text = name.Length > 0 ? char.ToUpper(name[0], CultureInfo.InvariantCulture).ToString() : "?";
        activeTag.SetActive(account.active);
        // Comes last because it measures the texts and checks whether the tag is active, all set
        // just above.
        ArrangeText();
    }

    /// <summary>The name takes the line up to the active tag (or the bin), the e-mail the line up
    /// to the level: each only as far as its neighbour needs, so names show whole on a narrow row.</summary>
    private void ArrangeText()
    {
        const float binRoom = 66;
        const float gap = 10;
        var tagWidth = activeTag.ActiveSelf ? MathF.Ceiling(activeTag.MeasureWidth()) : 0;
        // With a caption 30 wide and a level 20 wide, the level counts as 28, so this is 30 + 4 +
        // 28 = 62 and the e-mail stops 66 + 62 + 10 = 138 from the right edge.
        var levelWidth = MathF.Ceiling(levelCaption.MeasureWidth()) + 4 + MathF.Max(28, MathF.Ceiling(levelText.MeasureWidth()));
        usernameText.Stretch(78, 16, binRoom + (tagWidth > 0 ? tagWidth + gap : gap), Height - 42);
        emailText.Stretch(78, 46, binRoom + levelWidth + gap, 14);
        // A hidden tag counts as 1 wide, which keeps its left edge left of its right edge.
        activeTag.OffsetMin = new SKPoint(-binRoom - MathF.Max(tagWidth, 1), 18);
        levelText.OffsetMin = new SKPoint(-binRoom - MathF.Max(28, MathF.Ceiling(levelText.MeasureWidth())), 40);
        levelCaption.OffsetMin = new SKPoint(-binRoom - levelWidth, 44);
        // Reads the level's left edge, so it has to follow the line that sets it.
        levelCaption.OffsetMax = new SKPoint(levelText.OffsetMin.X - 4, 62);
    }

    /// <summary>
    /// The task is not awaited, so a failure in it does not surface here.
    /// </summary>
    public void OnClickLogin() => _ = accountsScreen?.LoginToAccount(this);

    public void OnClickDisconnect() => _ = accountsScreen?.DisconnectAccount(this);

    protected override void OnClick(SKPoint point)
    {
        base.OnClick(point);
        OnClickLogin();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        // Pointing at the bin does not highlight the row, since a tap there forgets the account
        // instead of switching to it.
        var hovered = Interactable && IsHovered && !disconnectButton.IsHovered;
        var fill = IsPressed && hovered ? Theme.SurfacePressed : hovered ? Theme.SurfaceHover : Theme.Surface;
        Shapes.Fill(canvas, bounds, Theme.RadiusLarge - 4, fill);
        var active = account?.active == true;
        Shapes.Stroke(canvas, bounds, Theme.RadiusLarge - 4, active ? Theme.Primary.WithAlpha(0x90) : Theme.Border, Theme.BorderWidth);
        var avatar = initial.Bounds;
        using var paint = new SKPaint { IsAntialias = true, Color = AvatarColor() };
        canvas.DrawCircle(avatar.MidX, avatar.MidY, avatar.Width / 2, paint);
    }

    private SKColor AvatarColor()
    {
        // The character codes are summed, so an id keeps its colour between runs: "12" gives 49 +
        // 50 = 99, and 99 % 5 = 4 picks the last colour. A missing id sums to 0 and gets the
        // first.
        var key = account?.id_user ?? "";
        var sum = key.Aggregate(0, (total, c) => total + c);
        return AvatarColors[sum % AvatarColors.Length];
    }
}
