using Engine.Input;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// An on/off switch. A click flips it; the knob slides over in a short animation that asks for
/// frames only while it moves. <see cref="Changed"/> reports every change of <see cref="IsOn"/>.
/// </summary>
public class Toggle : Widget
{
    public const float TrackWidth = 52;
    public const float TrackHeight = 30;
    private const double SlideMs = 180;

    private bool isOn;
    private float knob;
    private Tween? slide;

    public Toggle(bool isOn = false, string? name = null) : base(name)
    {
        this.isOn = isOn;
        knob = isOn ? 1 : 0;
    }

    /// <summary>Raised with the new value whenever it changes (by a click or in code).</summary>
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (SetIsOnWithoutNotify(value)) Changed?.Invoke(value);
        }
    }

    public SKColor OnColor { get; set; } = Theme.Primary;

    public SKColor OffColor { get; set; } = Theme.SurfaceHover;

    /// <summary>The knob's position: 0 at the off end, 1 at the on end (in between while it slides).</summary>
    public float KnobPosition => knob;

    public bool IsAnimating => slide is { IsFinished: false };

    public override bool ReceivesPointer => true;

    /// <summary>Changes the value without raising <see cref="Changed"/>; true when it changed.</summary>
    public bool SetIsOnWithoutNotify(bool value)
    {
        if (isOn == value) return false;
        isOn = value;
        slide = Host is null ? null : new Tween(knob, value ? 1 : 0, SlideMs, Easing.OutCubic);
        if (slide is null) knob = value ? 1 : 0;
        Invalidate();
        return true;
    }

    protected internal override void OnClick(SKPoint point)
    {
        IsOn = !IsOn;
        base.OnClick(point);
    }

    protected internal override void OnKeyDown(KeyDownEvent e)
    {
        if (Interactable && !e.Repeat && e.Key is Key.Space or Key.Enter) IsOn = !IsOn;
    }

    protected override void Update()
    {
        if (slide is null || Host is null) return;
        knob = slide.Sample(Host.Clock.NowMs);
        Invalidate();
        if (slide.IsFinished) slide = null;
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var track = SKRect.Create(bounds.Right - TrackWidth, bounds.MidY - TrackHeight / 2, TrackWidth, TrackHeight);
        if (bounds.Width < TrackWidth) track.Offset((TrackWidth - bounds.Width) / 2, 0);
        var fill = Shapes.Mix(OffColor, OnColor, knob);
        if (!Interactable) fill = Shapes.Mix(fill, Theme.DisabledFill, 0.6f);
        if (IsHovered && Interactable) fill = Shapes.Mix(fill, SKColors.White, 0.08f);
        Shapes.Fill(canvas, track, Theme.RadiusPill, fill);
        if (knob < 0.99f) Shapes.Stroke(canvas, track, Theme.RadiusPill, Theme.BorderStrong.WithAlpha((byte)(255 * (1 - knob))), 1);

        const float inset = 3;
        var diameter = TrackHeight - inset * 2;
        var travel = TrackWidth - inset * 2 - diameter;
        var knobRect = SKRect.Create(track.Left + inset + travel * knob, track.Top + inset, diameter, diameter);
        if (IsPressed) knobRect.Inflate(1, 1);
        Shapes.Shadow(canvas, knobRect, diameter / 2, SKColors.Black.WithAlpha(0x50), 4, 1.5f);
        Shapes.Fill(canvas, knobRect, diameter / 2, Interactable ? SKColors.White : Theme.TextMuted);
    }
}
