using Engine.Input;
using Engine.Text;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A pressable control with a label and an optional icon (a picture or a vector path). Normal,
/// hovered, pressed and disabled each look different; a disabled button still covers what lies
/// beneath it. <see cref="Widget.Clicked"/> fires for a press and release on the button.
/// </summary>
public class Button : Widget
{
    private string text;
    private ButtonStyle style;
    private float cornerRadius = Theme.RadiusMedium;
    private float fontSize = Theme.FontButton;
    private SKImage? icon;
    private SKPath? vectorIcon;
    private SKColor? iconTint;
    private readonly TintFilter iconTintFilter = new();
    private float iconSize = 22;
    private SKColor? textColorOverride;
    private TextLayout? layout;
    private float layoutWidth = float.NaN;
    private float layoutHeight = float.NaN;

    public Button(string text = "", ButtonStyle style = ButtonStyle.Primary, string? name = null) : base(name)
    {
        this.text = text ?? "";
        this.style = style;
    }

    /// <summary>Raised for every click of every button (pointer or key), before the button's own
    /// <see cref="Widget.Clicked"/> handlers: the app binds its click sound here once, so every
    /// button gets it without each screen wiring it.</summary>
    public static event Action<Button>? AnyClicked;

    public string Text
    {
        get => text;
        set
        {
            if (SetAndInvalidate(ref text, value ?? "")) DropLayout();
        }
    }

    public ButtonStyle Style
    {
        get => style;
        set
        {
            if (SetAndInvalidate(ref style, value)) DropLayout();
        }
    }

    public float CornerRadius { get => cornerRadius; set => SetAndInvalidate(ref cornerRadius, value); }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (SetAndInvalidate(ref fontSize, value)) DropLayout();
        }
    }

    /// <summary>A picture before the label (not disposed by the button).</summary>
    public SKImage? Icon { get => icon; set => SetAndInvalidate(ref icon, value); }

    /// <summary>A vector icon in a 24×24 box (see <see cref="Icons"/>), drawn in the label's colour.</summary>
    public SKPath? VectorIcon { get => vectorIcon; set => SetAndInvalidate(ref vectorIcon, value); }

    /// <summary>Multiplies a picture icon; null draws it as it is.</summary>
    public SKColor? IconTint { get => iconTint; set => SetAndInvalidate(ref iconTint, value); }

    public float IconSize { get => iconSize; set => SetAndInvalidate(ref iconSize, value); }

    /// <summary>Replaces the style's label colour (e.g. a ghost button in the danger colour).</summary>
    public SKColor? TextColor
    {
        get => textColorOverride;
        set
        {
            if (SetAndInvalidate(ref textColorOverride, value)) DropLayout();
        }
    }

    /// <summary>Lets the button take the keyboard focus when pressed, so Enter or Space press it again.</summary>
    public bool KeyboardFocusable { get; set; }

    public override bool ReceivesPointer => true;

    public override bool Focusable => KeyboardFocusable;

    public ButtonState State =>
        !Interactable ? ButtonState.Disabled
        : IsPressed && IsHovered ? ButtonState.Pressed
        : IsHovered ? ButtonState.Hovered
        : ButtonState.Normal;

    /// <summary>The fill of each state for the current style.</summary>
    public SKColor FillColor(ButtonState state) => (style, state) switch
    {
        (_, ButtonState.Disabled) => style == ButtonStyle.Ghost ? SKColors.Transparent : Theme.DisabledFill,
        (ButtonStyle.Primary, ButtonState.Hovered) => Theme.PrimaryHover,
        (ButtonStyle.Primary, ButtonState.Pressed) => Theme.PrimaryPressed,
        (ButtonStyle.Primary, _) => Theme.Primary,
        (ButtonStyle.Danger, ButtonState.Hovered) => Theme.DangerHover,
        (ButtonStyle.Danger, ButtonState.Pressed) => Theme.DangerPressed,
        (ButtonStyle.Danger, _) => Theme.Danger,
        (ButtonStyle.Secondary, ButtonState.Hovered) => Theme.SurfaceHover,
        (ButtonStyle.Secondary, ButtonState.Pressed) => Theme.SurfacePressed,
        (ButtonStyle.Secondary, _) => Theme.SurfaceRaised,
        (ButtonStyle.Ghost, ButtonState.Hovered) => Theme.TextPrimary.WithAlpha(0x14),
        (ButtonStyle.Ghost, ButtonState.Pressed) => Theme.TextPrimary.WithAlpha(0x0A),
        _ => SKColors.Transparent,
    };

    public SKColor LabelColor(ButtonState state)
    {
        if (state == ButtonState.Disabled) return Theme.TextDisabled;
        if (textColorOverride is { } custom) return state == ButtonState.Pressed ? Shapes.Mix(custom, SKColors.Black, 0.15f) : custom;
        return style switch
        {
            ButtonStyle.Primary => Theme.OnPrimary,
            ButtonStyle.Danger => Theme.OnDanger,
            ButtonStyle.Ghost => state == ButtonState.Pressed ? Theme.PrimaryPressed : state == ButtonState.Hovered ? Theme.PrimaryHover : Theme.Primary,
            _ => Theme.TextPrimary,
        };
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var state = State;
        var face = bounds;
        // A pressed button sinks a little, so a tap is felt even on a quick release.
        if (state == ButtonState.Pressed) face.Inflate(-Math.Min(3, bounds.Width * 0.015f), -Math.Min(2, bounds.Height * 0.03f));
        var fill = FillColor(state);
        if (style is ButtonStyle.Primary or ButtonStyle.Danger && state is ButtonState.Normal or ButtonState.Hovered)
            Shapes.Shadow(canvas, face, cornerRadius, Shapes.WithOpacity(fill, 0.28f), 16, 5);
        Shapes.Fill(canvas, face, cornerRadius, fill);
        if (style == ButtonStyle.Secondary)
            Shapes.Stroke(canvas, face, cornerRadius, state == ButtonState.Disabled ? Theme.Border.WithAlpha(0x80) : state == ButtonState.Hovered ? Theme.BorderStrong : Theme.Border, Theme.BorderWidth);
        if (IsFocused) Shapes.Stroke(canvas, InflatedCopy(face, 3), cornerRadius + 3, Theme.Primary.WithAlpha(0xB0), Theme.FocusBorderWidth);
        DrawContent(canvas, face, LabelColor(state));
    }

    protected internal override void OnKeyDown(KeyDownEvent e)
    {
        if (!Interactable || e.Repeat) return;
        if (e.Key is not (Key.Enter or Key.Space)) return;
        AnyClicked?.Invoke(this);
        RaiseClicked();
    }

    protected internal override void OnClick(SKPoint point)
    {
        AnyClicked?.Invoke(this);
        base.OnClick(point);
    }

    protected override void OnDestroy()
    {
        DropLayout();
        iconTintFilter.Release();
        base.OnDestroy();
    }

    /// <summary>Why the caption does not show whole on the button (cut short with "…"), or null when it fits.</summary>
    public string? Overflow
    {
        get
        {
            if (text.Length == 0) return null;
            var bounds = Bounds;
            return CaptionLayout.Overflow(GetLayout(Math.Max(0, TextRoom(bounds)), bounds.Height), bounds.Height);
        }
    }

    private float TextRoom(SKRect face) =>
        face.Width - Theme.SpaceL * 2 - (icon is not null || vectorIcon is not null ? iconSize + (text.Length > 0 ? 10 : 0) : 0);

    private void DrawContent(SKCanvas canvas, SKRect face, SKColor color)
    {
        var hasIcon = icon is not null || vectorIcon is not null;
        const float gap = 10;
        var room = TextRoom(face);
        var laid = text.Length > 0 ? GetLayout(Math.Max(0, room), face.Height) : null;
        var contentWidth = (laid?.Width ?? 0) + (hasIcon ? iconSize + (laid is not null ? gap : 0) : 0);
        var x = face.MidX - contentWidth / 2;
        if (hasIcon)
        {
            DrawIcon(canvas, SKRect.Create(x, face.MidY - iconSize / 2, iconSize, iconSize), color);
            x += iconSize + gap;
        }
        if (laid is null) return;
        laid.Draw(canvas, x - laid.Lines.Min(l => l.X), MathF.Round(face.MidY - laid.Height / 2), color: color);
    }

    private void DrawIcon(SKCanvas canvas, SKRect box, SKColor color)
    {
        if (icon is not null)
        {
            using var paint = new SKPaint { IsAntialias = true };
            if (iconTint is { } tint) paint.ColorFilter = iconTintFilter.For(tint);
            canvas.DrawImage(icon, ImageView.FitRect(box, new SKSize(icon.Width, icon.Height), ImageFit.Contain),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            return;
        }
        Icons.Draw(canvas, vectorIcon!, box, color);
    }

    private TextLayout GetLayout(float width, float height)
    {
        if (layout is not null && layoutWidth.Equals(width) && layoutHeight.Equals(height)) return layout;
        layout?.Dispose();
        layout = CaptionLayout.Fit(text, new TextStyle(fontSize, Theme.TextPrimary, FontWeight.SemiBold), width, height);
        layoutWidth = width;
        layoutHeight = height;
        return layout;
    }

    private void DropLayout()
    {
        layout?.Dispose();
        layout = null;
        layoutWidth = float.NaN;
        layoutHeight = float.NaN;
    }

    private static SKRect InflatedCopy(SKRect rect, float by)
    {
        rect.Inflate(by, by);
        return rect;
    }
}
