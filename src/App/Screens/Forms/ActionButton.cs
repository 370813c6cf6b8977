/*
 * Draws a form button by hand and turns clicks and keys into the Clicked event that the screens
 * subscribe to. State condenses the busy flag and the widget's pointer flags into one look, which
 * OnDraw reads to paint the face, border, focus ring and then the caption. The caption goes
 * through GetLayout, a one-entry cache that the Overflow check shares with drawing. While busy, a
 * child spinner takes the caption's place and both the pointer and the key path refuse to raise a
 * click.
 */
using Engine.Input;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>
/// A touch-sized button of the login screens: a label with an optional icon, hover, pressed,
/// focus and disabled looks, and a busy look (a spinner in place of the label) while the request
/// it started runs. Enter or Space presses it when it has the focus; Tab moves on.
/// </summary>
public sealed class ActionButton : Widget
{
    private const float IconSize = 22;
    private const float IconGap = 10;

    private readonly Spinner spinner;
    private string text;
    private ButtonLook look;
    private bool busy;
    /// <summary>
    /// One cached caption layout, owned here and disposed when replaced. It is keyed by the width,
    /// height and font size below; the text is not part of the key, so a text change has to drop
    /// it.
    /// </summary>
    private TextLayout? layout;
    private float layoutWidth = float.NaN;
    private float layoutHeight = float.NaN;
    private float layoutFontSize = float.NaN;

    public ActionButton(string text, ButtonLook look, string? name = null) : base(name)
    {
        this.text = text ?? "";
        this.look = look;
        spinner = AddChild(new Spinner("busySpinner") { Thickness = 3 });
        spinner.Center(24, 24);
        spinner.SetActive(false);
    }

    public string Text
    {
        get => text;
        set
        {
            if (SetAndInvalidate(ref text, value ?? "")) DropLayout();
        }
    }

    public ButtonLook Look { get => look; set => SetAndInvalidate(ref look, value); }

    /// <summary>A line icon from <see cref="Icons"/> in the label's colour.</summary>
    public SKPath? Icon { get; set; }

    /// <summary>Draws a picture icon of its own (brand marks) instead of <see cref="Icon"/>.</summary>
    public Action<SKCanvas, SKRect>? IconPainter { get; set; }

    /// <summary>The icon sits at the left edge and the label stays centred (sign-in buttons).</summary>
    public bool IconAtEdge { get; set; }

    public float FontSize { get; set; } = Theme.FontButton;

    public float CornerRadius { get; set; } = Theme.RadiusMedium;

    public FocusChain? Chain { get; set; }

    /// <summary>Shows a spinner instead of the label and takes no presses.</summary>
    public bool Busy
    {
        get => busy;
        set
        {
            // An unchanged value stops here. The spinner's colours are read from the look when the
            // flag changes.
            if (!SetAndInvalidate(ref busy, value)) return;
            spinner.SetActive(value);
            spinner.Color = look.Label;
            spinner.TrackColor = look.Label.WithAlpha(0x30);
        }
    }

    public override bool ReceivesPointer => true;

    /// <summary>
    /// FocusChain.Move filters on this, so Tab skips a disabled or busy button.
    /// </summary>
    public override bool Focusable => Interactable && !busy;

    /// <summary>
    /// Order matters: busy comes first, so a busy button keeps its normal face even when it is not
    /// interactable. A press dragged off the button shows Normal, because Pressed needs the hover
    /// too.
    /// </summary>
    public ButtonState State =>
        busy ? ButtonState.Normal
        : !Interactable ? ButtonState.Disabled
        : IsPressed && IsHovered ? ButtonState.Pressed
        : IsHovered ? ButtonState.Hovered
        : ButtonState.Normal;

    protected override void OnClick(SKPoint point)
    {
        if (busy) return;
        base.OnClick(point);
    }

    protected override void OnKeyDown(KeyDownEvent e)
    {
        // Handled before the busy check, so a button that turned busy while focused still passes
        // Tab on. It is then missing from the chain's usable list, and the move starts from the
        // first member, or the last with Shift.
        if (e.Key == Key.Tab && Chain is not null)
        {
            Chain.Move(this, e.Modifiers.HasFlag(KeyModifiers.Shift));
            return;
        }
        // RaiseClicked does not pass through OnClick, so busy is checked again here. Ignoring
        // repeats makes a held Enter count as one press.
        if (!Interactable || busy || e.Repeat) return;
        if (e.Key is Key.Enter or Key.Space) RaiseClicked();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var state = State;
        var face = bounds;
        // Shrinks each side by at most 3 across and 2 down. A 160 by 50 face loses 2.4 and 1.5 per
        // side, so the caption is laid out again for the smaller size.
        if (state == ButtonState.Pressed) face.Inflate(-Math.Min(3, bounds.Width * 0.015f), -Math.Min(2, bounds.Height * 0.03f));
        var fill = state switch
        {
            ButtonState.Disabled => look.Fill.Alpha == 0 ? SKColors.Transparent : Theme.DisabledFill,
            ButtonState.Pressed => look.Pressed,
            ButtonState.Hovered => look.Hover,
            _ => look.Fill,
        };
        // The "or" belongs to the pattern, so Glow is required for both states.
        if (look.Glow && state is ButtonState.Normal or ButtonState.Hovered)
            Shapes.Shadow(canvas, face, CornerRadius, Shapes.WithOpacity(fill, 0.28f), 16, 5);
        Shapes.Fill(canvas, face, CornerRadius, fill);
        if (look.Border is { } border)
            Shapes.Stroke(canvas, face, CornerRadius, state == ButtonState.Hovered ? Theme.BorderStrong : border, Theme.BorderWidth);
        if (IsFocused)
        {
            var ring = face;
            ring.Inflate(3, 3);
            Shapes.Stroke(canvas, ring, CornerRadius + 3, Theme.Primary.WithAlpha(0xC0), Theme.FocusBorderWidth);
        }
        if (busy) return;
        DrawContent(canvas, face, state == ButtonState.Disabled ? Theme.TextDisabled : look.Label);
    }

    protected override void OnDestroy()
    {
        DropLayout();
        base.OnDestroy();
    }

    /// <summary>The width the button needs for its caption on one line at its size, with its icon and padding.</summary>
    public float NaturalWidth
    {
        // Mirrors TextRoom: at this width the room left for text is the measured width rounded up.
        // The two must change together.
        get
        {
            var iconRoom = Icon is not null || IconPainter is not null ? IconSize + IconGap : 0;
            var textWidth = text.Length == 0 ? 0 : TextMeasure.Width(text, new TextStyle(FontSize, Theme.TextPrimary, FontWeight.SemiBold));
            return MathF.Ceiling(textWidth) + Theme.SpaceL * 2 + (IconAtEdge ? iconRoom * 2 : iconRoom);
        }
    }

    /// <summary>Why the caption does not show whole on the button, or null when it fits.</summary>
    public string? Overflow
    {
        get
        {
            if (text.Length == 0) return null;
            var bounds = Bounds;
            return CaptionLayout.Overflow(GetLayout(Math.Max(0, TextRoom(bounds)), bounds.Height), bounds.Height);
        }
    }

    private float TextRoom(SKRect face)
    {
        var padding = Theme.SpaceL;
        var iconRoom = Icon is not null || IconPainter is not null ? IconSize + IconGap : 0;
        // An edge icon reserves its room on both sides, 32 each, so the centred label cannot run
        // into it.
        return IconAtEdge ? face.Width - (padding + iconRoom) * 2 : face.Width - padding * 2 - iconRoom;
    }

    private void DrawContent(SKCanvas canvas, SKRect face, SKColor color)
    {
        var hasIcon = Icon is not null || IconPainter is not null;
        var padding = Theme.SpaceL;
        var laid = text.Length > 0 ? GetLayout(Math.Max(0, TextRoom(face)), face.Height) : null;
        var textWidth = laid?.Width ?? 0;
        float iconX;
        float textX;
        if (IconAtEdge)
        {
            iconX = face.Left + padding + 4;
            textX = face.MidX - textWidth / 2;
        }
        else
        {
            // Centres icon and label as one group. A label 100 wide makes 22 + 10 + 100 = 132, so
            // the icon starts 66 left of the middle; an icon alone takes no gap.
            var content = textWidth + (hasIcon ? IconSize + (laid is not null ? IconGap : 0) : 0);
            iconX = face.MidX - content / 2;
            textX = iconX + (hasIcon ? IconSize + IconGap : 0);
        }
        if (hasIcon)
        {
            var box = SKRect.Create(iconX, face.MidY - IconSize / 2, IconSize, IconSize);
            if (IconPainter is { } painter) painter(canvas, box);
            else Icons.Draw(canvas, Icon!, box, color);
        }
        // Subtracting the smallest line X puts the leftmost line exactly at textX, whatever offset
        // the layout gave its lines. The colour is passed at draw time, so a state change needs no
        // new layout.
        laid?.Draw(canvas, textX - laid.Lines.Min(l => l.X), MathF.Round(face.MidY - laid.Height / 2), color: color);
    }

    private TextLayout GetLayout(float width, float height)
    {
        if (layout is not null && layoutWidth.Equals(width) && layoutHeight.Equals(height) && layoutFontSize.Equals(FontSize)) return layout;
        layout?.Dispose();
        layout = CaptionLayout.Fit(text, new TextStyle(FontSize, Theme.TextPrimary, FontWeight.SemiBold), width, height);
        layoutWidth = width;
        layoutHeight = height;
        layoutFontSize = FontSize;
        return layout;
    }

    private void DropLayout()
    {
        layout?.Dispose();
        layout = null;
        layoutWidth = float.NaN;
    }
}
