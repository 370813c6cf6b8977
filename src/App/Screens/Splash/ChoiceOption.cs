using App.Screens.Forms;
using Engine.Input;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace App.Screens.Splash;

/// <summary>
/// One state of a two-state choice, drawn as a row with a round mark. The chosen look (a filled
/// mark with a tick, the accent border) only shows which state holds and takes no presses; the
/// pickable look (an empty mark) is a button with hover and pressed states, Enter or Space too.
/// </summary>
public sealed class ChoiceOption : Widget
{
    public const float MinHeight = 60;
    private const float MarkSize = 24;
    private const float Inset = Theme.SpaceL;

    private readonly Label label;

    public ChoiceOption(string text, bool chosen, string? name = null) : base(name)
    {
        Chosen = chosen;
        label = AddChild(new Label(text, "label")
        {
            FontSize = Theme.FontBody,
            Weight = chosen ? FontWeight.SemiBold : FontWeight.Regular,
            Color = chosen ? Theme.TextPrimary : Theme.TextSecondary,
            VerticalAlign = VerticalAlign.Middle,
            LineSpacing = Theme.LineSpacing,
        });
        label.Stretch(Inset + MarkSize + Theme.SpaceM, 0, Inset, 0);
    }

    /// <summary>This row shows the chosen state (and is not a button).</summary>
    public bool Chosen { get; }

    public string Text { get => label.Text; set => label.Text = value; }

    public Label TextLabel => label;

    public FocusChain? Chain { get; set; }

    public override bool ReceivesPointer => !Chosen;

    public override bool Focusable => !Chosen && Interactable;

    public ButtonState State =>
        Chosen ? ButtonState.Normal
        : !Interactable ? ButtonState.Disabled
        : IsPressed && IsHovered ? ButtonState.Pressed
        : IsHovered ? ButtonState.Hovered
        : ButtonState.Normal;

    /// <summary>The row height the label needs at a row <paramref name="width"/> wide.</summary>
    public float MeasureHeight(float width)
    {
        var room = Math.Max(0, width - Inset * 2 - MarkSize - Theme.SpaceM);
        return Math.Max(MinHeight, MathF.Ceiling(label.MeasureHeight(room)) + Theme.SpaceM * 2);
    }

    protected override void OnClick(SKPoint point)
    {
        if (Chosen) return;
        base.OnClick(point);
    }

    protected override void OnKeyDown(KeyDownEvent e)
    {
        if (e.Key == Key.Tab && Chain is not null)
        {
            Chain.Move(this, e.Modifiers.HasFlag(KeyModifiers.Shift));
            return;
        }
        if (!Chosen && Interactable && !e.Repeat && e.Key is Key.Enter or Key.Space) RaiseClicked();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var state = State;
        var face = bounds;
        if (state == ButtonState.Pressed) face.Inflate(-2, -1.5f);
        var (fill, border, borderWidth) = Chosen
            ? (Theme.Primary.WithAlpha(0x1F), Theme.Primary, 2f)
            : state switch
            {
                ButtonState.Pressed => (Theme.SurfacePressed, Theme.BorderStrong, Theme.BorderWidth),
                ButtonState.Hovered => (Theme.SurfaceHover, Theme.BorderStrong, Theme.BorderWidth),
                _ => (Theme.SurfaceRaised, Theme.Border, Theme.BorderWidth),
            };
        Shapes.Fill(canvas, face, Theme.RadiusMedium, fill);
        Shapes.Stroke(canvas, face, Theme.RadiusMedium, border, borderWidth);
        if (IsFocused)
        {
            var ring = face;
            ring.Inflate(3, 3);
            Shapes.Stroke(canvas, ring, Theme.RadiusMedium + 3, Theme.Primary.WithAlpha(0xC0), Theme.FocusBorderWidth);
        }

        var mark = SKRect.Create(face.Left + Inset, face.MidY - MarkSize / 2, MarkSize, MarkSize);
        if (Chosen)
        {
            Shapes.Fill(canvas, mark, MarkSize / 2, Theme.Primary);
            var tick = mark;
            tick.Inflate(-4, -4);
            Icons.Draw(canvas, Icons.Check, tick, Theme.OnPrimary, 2.6f);
        }
        else
        {
            var ring = mark;
            ring.Inflate(-1, -1);
            Shapes.Stroke(canvas, ring, MarkSize / 2, state == ButtonState.Hovered ? Theme.TextSecondary : Theme.TextMuted, 2);
        }
    }
}
