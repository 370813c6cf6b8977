using Engine.Hosting;
using Engine.Scene;
using Engine.Text;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A short message in a pill near the bottom of its parent: it fades in, stays, fades out over
/// real time from the host clock, then removes itself. It takes no input. Frames are asked for
/// only while it fades; the quiet middle costs one scheduled wake-up.
/// </summary>
public class Toast : Widget
{
    public const double FadeInMs = 180;
    public const double FadeOutMs = 320;
    private const float BottomMargin = 96;
    private const float MaxWidthFraction = 0.86f;

    private TextLayout? layout;
    private float layoutWidth = float.NaN;
    private double startMs = double.NaN;
    private bool wakeScheduled;

    public Toast(string message, double durationMs = Theme.ToastMs, string? name = null) : base(name)
    {
        Message = message ?? "";
        DurationMs = Math.Max(0, durationMs);
        Opacity = 0;
        Row(-BottomMargin, 0);
    }

    public string Message { get; }

    /// <summary>How long it stays fully shown, between its fades.</summary>
    public double DurationMs { get; }

    public double TotalMs => FadeInMs + DurationMs + FadeOutMs;

    public override bool ReceivesPointer => false;

    /// <summary>Shows a message on <paramref name="parent"/> (a screen or any widget), replacing a toast already there.</summary>
    public static Toast Show(SceneObject parent, string message, double durationMs = Theme.ToastMs)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var old in parent.Children.OfType<Toast>().ToArray()) old.Destroy();
        return parent.AddChild(new Toast(message, durationMs));
    }

    /// <summary>Shows a message above everything in the host's scene.</summary>
    public static Toast Show(GameHost host, string message, double durationMs = Theme.ToastMs)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var old in host.Scene.Roots.OfType<Toast>().ToArray()) old.Destroy();
        return host.Scene.Add(new Toast(message, durationMs));
    }

    protected override void Update()
    {
        if (Host is null) return;
        var now = Host.Clock.NowMs;
        if (double.IsNaN(startMs)) startMs = now;
        var t = now - startMs;
        if (t >= TotalMs)
        {
            Opacity = 0;
            Destroy();
            return;
        }
        float target;
        if (t < FadeInMs) target = Easing.OutCubic((float)(t / FadeInMs));
        else if (t < FadeInMs + DurationMs) target = 1;
        else target = 1 - Easing.InOutCubic((float)((t - FadeInMs - DurationMs) / FadeOutMs));
        Opacity = target;

        var fading = t < FadeInMs || t >= FadeInMs + DurationMs;
        if (fading) Host.RequestRedraw();
        else if (!wakeScheduled)
        {
            // Nothing moves while the toast just stands there; wake up when the fade-out is due.
            wakeScheduled = true;
            Host.Scheduler.AddDelayed(() => { }, FadeInMs + DurationMs - t);
        }
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        const float padX = 22;
        const float padY = 13;
        var laid = GetLayout(bounds.Width * MaxWidthFraction - padX * 2);
        var pill = SKRect.Create(bounds.MidX - laid.Width / 2 - padX, bounds.Top - laid.Height - padY * 2, laid.Width + padX * 2, laid.Height + padY * 2);
        var radius = Math.Min(Theme.RadiusLarge, pill.Height / 2);
        Shapes.Shadow(canvas, pill, radius, SKColors.Black.WithAlpha(0x70), 20, 6);
        Shapes.Fill(canvas, pill, radius, new SKColor(0x24, 0x31, 0x55, 0xF5));
        Shapes.Stroke(canvas, pill, radius, Theme.BorderStrong.WithAlpha(0x90), 1);
        laid.Draw(canvas, pill.Left + padX, MathF.Round(pill.Top + padY));
    }

    protected override void OnDestroy()
    {
        layout?.Dispose();
        layout = null;
        base.OnDestroy();
    }

    private TextLayout GetLayout(float maxWidth)
    {
        if (layout is not null && layoutWidth.Equals(maxWidth)) return layout;
        layout?.Dispose();
        // Measure first, then lay out centred in exactly the width the text needs.
        var style = new TextStyle(Theme.FontBody, Theme.TextPrimary);
        using var probe = TextLayout.Create(Message, style, new TextLayoutOptions { MaxWidth = maxWidth, LineSpacing = Theme.LineSpacing });
        layout = TextLayout.Create(Message, style, new TextLayoutOptions
        {
            MaxWidth = Math.Max(1, probe.Width),
            Align = TextAlign.Center,
            MaxLines = 3,
            Ellipsis = true,
            LineSpacing = Theme.LineSpacing,
        });
        layoutWidth = maxWidth;
        return layout;
    }
}
