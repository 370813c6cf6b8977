/*
 * Carries a card through a timed life driven by frame updates. Show destroys older banners in the
 * scene and adds a new one. Update stamps the time on its first run, eases Shown to 1, waits until
 * holdUntilMs, then calls Leave and eases Shown back to 0 before destroying the widget. OnDraw
 * turns Shown into a vertical shift of the drawing. Two timestamps hold the state: shownAtMs is
 * NaN until the first Update, and once leavingAtMs is set the card cannot return.
 */
using Engine.Hosting;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace App.Push;

/// <summary>
/// A push notification inside the window: a card that slides down from the top edge, stays a few
/// seconds (longer while the pointer rests on it) and slides away. Clicking it opens the
/// notification. One banner shows at a time; a newer one replaces it.
/// </summary>
public sealed class PushBanner : Widget
{
    public const double SlideInMs = 260;
    public const double ShowMs = 5000;
    public const double SlideOutMs = 220;
    public const float CardHeight = 84;
    private const float Margin = Theme.SpaceM;
    private const float IconBox = 40;

    private static readonly SKPath bell = SKPath.ParseSvgPathData(
        "M6 16 V11 A6 6 0 0 1 18 11 V16 L20 18 H4 Z M10 20.5 A2 2 0 0 0 14 20.5");

    private readonly Action opened;
    private TextLayout? titleLayout;
    private TextLayout? bodyLayout;
    private float layoutWidth = float.NaN;
    private double shownAtMs = double.NaN;
    private double leavingAtMs = double.NaN;
    /// <summary>
    /// Host clock time at which the stay ends; set by the first Update and only moved later after
    /// that.
    /// </summary>
    private double holdUntilMs;
    /// <summary>
    /// True while a wake-up is pending, so a standing card queues one callback at a time instead of
    /// one per Update.
    /// </summary>
    private bool wakeScheduled;

    public PushBanner(string title, string body, Action opened) : base(nameof(PushBanner))
    {
        Title = title ?? "";
        Body = body ?? "";
        this.opened = opened;
        BlocksInput = true;
        // Must start at 0 here: the first Update computes 0, which equals Shown, and so skips the
        // branch that sets Opacity.
        Opacity = 0;
        Row(Margin, CardHeight, Margin);
    }

    public string Title { get; }

    public string Body { get; }

    /// <summary>How far the card is in, 0 (above the edge) to 1 (in place).</summary>
    public float Shown { get; private set; }

    public bool IsLeaving => !double.IsNaN(leavingAtMs);

    /// <summary>
    /// The slide shifts only the drawing, not the widget's bounds, so the card takes the pointer
    /// only once it is more than half in.
    /// </summary>
    public override bool ReceivesPointer => !IsLeaving && Shown > 0.5f;

    /// <summary>Shows a banner above everything in the host's scene, replacing one already there.</summary>
    public static PushBanner Show(GameHost host, string title, string body, Action opened)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The loop runs over a copy, so destroying a banner cannot disturb the enumeration of
        // Roots.
        foreach (var old in host.Scene.Roots.OfType<PushBanner>().ToArray()) old.Destroy();
        return host.Scene.Add(new PushBanner(title, body, opened));
    }

    protected override void OnClick(SKPoint point)
    {
        if (IsLeaving) return;
        // Leaving comes first, so IsLeaving is already set when the callback runs and a second
        // click stops at the check above.
        Leave();
        opened();
        base.OnClick(point);
    }

    protected override void OnPointerEnter()
    {
        base.OnPointerEnter();
        Invalidate();
    }

    protected override void OnPointerExit()
    {
        base.OnPointerExit();
        Invalidate();
    }

    protected override void Update()
    {
        if (Host is null) return;
        var now = Host.Clock.NowMs;
        if (double.IsNaN(shownAtMs))
        {
            shownAtMs = now;
            // First updated at 0 ms, the card stays until 260 + 5000 = 5260 ms. A pointer on it at
            // 4000 ms moves that to 6500; at 1000 ms the result, 3500, is earlier, so 5260 stands.
            holdUntilMs = now + SlideInMs + ShowMs;
        }
        // A pointer on the card keeps it: the player is about to click or reading it.
        if ((IsHovered || IsPressed) && !IsLeaving) holdUntilMs = Math.Max(holdUntilMs, now + ShowMs / 2);
        if (!IsLeaving && now >= holdUntilMs) Leave();

        float shown;
        bool moving;
        if (IsLeaving)
        {
            var t = (now - leavingAtMs) / SlideOutMs;
            if (t >= 1)
            {
                Destroy();
                return;
            }
            shown = 1 - Easing.InOutCubic((float)t);
            moving = true;
        }
        else
        {
            var t = (now - shownAtMs) / SlideInMs;
            shown = t >= 1 ? 1 : Easing.OutCubic((float)t);
            moving = t < 1;
        }
        if (!Shown.Equals(shown))
        {
            Shown = shown;
            // Full opacity is reached at a Shown of about 0.71 (1 / 1.4), before the card is in
            // place.
            Opacity = Math.Clamp(shown * 1.4f, 0, 1);
            Invalidate();
        }
        if (moving) Host.RequestRedraw();
        else if (!wakeScheduled)
        {
            // Nothing moves while the card just stands there; wake up when it is due to leave.
            wakeScheduled = true;
            // The callback clears the flag and does not dismiss the card. If a hovering pointer
            // has moved holdUntilMs meanwhile, the next Update queues another wait for the rest.
            Host.Scheduler.AddDelayed(() => wakeScheduled = false, Math.Max(1, holdUntilMs - now));
        }
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        var card = bounds;
        // At Shown 0 the card's bottom edge lands at -Margin, just out of view; at 1 the shift is
        // 0.
        card.Offset(0, -(1 - Shown) * (bounds.Bottom + Margin));
        var fill = IsPressed ? Theme.SurfacePressed : IsHovered ? Theme.SurfaceHover : Theme.SurfaceRaised;
        Shapes.Shadow(canvas, card, Theme.RadiusMedium, Theme.Shadow, 24, 8);
        Shapes.Fill(canvas, card, Theme.RadiusMedium, fill);
        Shapes.Stroke(canvas, card, Theme.RadiusMedium, IsHovered ? Theme.Primary : Theme.BorderStrong, Theme.BorderWidth);

        var icon = SKRect.Create(card.Left + Theme.SpaceL, card.MidY - IconBox / 2, IconBox, IconBox);
        Shapes.Fill(canvas, icon, IconBox / 2, Shapes.WithOpacity(Theme.Primary, 0.18f));
        var glyph = icon;
        glyph.Inflate(-9, -9);
        Icons.Draw(canvas, bell, glyph, Theme.Primary, 2f);

        var textLeft = icon.Right + Theme.SpaceM;
        var textWidth = card.Right - Theme.SpaceL - textLeft;
        // Has to run before the heights are read, because it creates both layouts.
        Layout(textWidth);
        var textHeight = titleLayout!.Height + Theme.SpaceXS + bodyLayout!.Height;
        var top = MathF.Round(card.MidY - textHeight / 2);
        titleLayout.Draw(canvas, textLeft, top);
        bodyLayout.Draw(canvas, textLeft, top + titleLayout.Height + Theme.SpaceXS);
    }

    protected override void OnDestroy()
    {
        titleLayout?.Dispose();
        bodyLayout?.Dispose();
        titleLayout = bodyLayout = null;
        base.OnDestroy();
    }

    private void Leave()
    {
        if (Host is null) return;
        leavingAtMs = Host.Clock.NowMs;
        Host.RequestRedraw();
    }

    private void Layout(float width)
    {
        // Title and Body are fixed at construction, so width alone decides whether the cached
        // layouts still fit; sliding leaves it unchanged and reuses them.
        if (titleLayout is not null && layoutWidth.Equals(width)) return;
        titleLayout?.Dispose();
        bodyLayout?.Dispose();
        var options = new TextLayoutOptions { MaxWidth = Math.Max(1, width), MaxLines = 1, Ellipsis = true, LineSpacing = Theme.LineSpacing };
        titleLayout = TextLayout.Create(Title, new TextStyle(Theme.FontBody, Theme.TextPrimary, FontWeight.Bold), options);
        bodyLayout = TextLayout.Create(Body, new TextStyle(Theme.FontSmall, Theme.TextSecondary), options with { MaxLines = 2 });
        layoutWidth = width;
    }
}
