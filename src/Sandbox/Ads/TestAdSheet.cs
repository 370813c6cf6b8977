using Engine.Hosting;
using Engine.Text;
using Engine.UI;
using Sandbox.Sheets;
using SkiaSharp;

namespace Sandbox.Ads;

/// <summary>
/// The ads network's full-screen test ad, drawn over the game: a few seconds of a labelled test
/// video with a countdown, then a close button (Escape closes too). A rewarded ad can be skipped
/// while the video runs, which earns nothing. It raises <see cref="Watched"/> when the video has
/// run and <see cref="Dismissed"/> once, when it goes, and then removes itself.
/// </summary>
public sealed class TestAdSheet : SandboxSheet
{
    private const float BarTop = Theme.SpaceL;
    private const float BarHeight = 48;
    private const float CountdownWidth = 128;
    private const float SkipWidth = 84;
    private const float VideoTop = BarTop + BarHeight + Theme.SpaceL;
    private const float FooterHeight = 72;

    private readonly double durationMs;
    private readonly TestAdVideo video;
    private readonly Label countdown;
    private readonly Panel countdownPill;
    private readonly Button close;
    private readonly Button? skip;
    private double startMs = double.NaN;
    private int shownSeconds = -1;
    private bool watched;

    public TestAdSheet(string adUnitId, bool rewarded, double videoSeconds) : base("testAd")
    {
        AdUnitId = adUnitId ?? "";
        IsRewarded = rewarded;
        durationMs = Math.Max(0, videoSeconds) * 1000;

        var badge = AddChild(new Panel("testAdBadge") { Background = Theme.Warning, CornerRadius = Theme.RadiusPill });
        badge.SetFrame(Theme.SpaceL, BarTop + 8, 84, 32);
        badge.AddChild(new Label("TEST AD", "testAdBadgeText")
        {
            FontSize = Theme.FontCaption,
            Weight = FontWeight.Bold,
            Color = Theme.OnInverseSurface,
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
        }).Stretch();

        close = AddChild(new Button("", ButtonStyle.Secondary, "testAdClose") { VectorIcon = Icons.Close, CornerRadius = Theme.RadiusPill });
        TopRight(close, BarHeight, 0);
        close.Clicked += () => Close();
        close.SetActive(false);

        var countdownRight = Theme.SpaceL;
        if (rewarded)
        {
            skip = AddChild(new Button("Skip", ButtonStyle.Ghost, "testAdSkip") { FontSize = Theme.FontSmall, CornerRadius = Theme.RadiusPill });
            TopRight(skip, SkipWidth, 0);
            skip.Clicked += Skip;
            countdownRight += SkipWidth + Theme.SpaceS;
        }
        countdownPill = AddChild(new Panel("testAdCountdown") { Background = Theme.SurfaceRaised, CornerRadius = Theme.RadiusPill, BorderColor = Theme.Border, BorderWidth = 1 });
        TopRight(countdownPill, CountdownWidth, countdownRight - Theme.SpaceL);
        countdown = countdownPill.AddChild(new Label("", "testAdCountdownText")
        {
            FontSize = Theme.FontSmall,
            Weight = FontWeight.SemiBold,
            Color = Theme.TextPrimary,
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
        });
        countdown.Stretch();

        video = AddChild(new TestAdVideo());
        video.Stretch(Theme.SpaceL, VideoTop, Theme.SpaceL, FooterHeight);
        var plate = video.AddChild(new Panel("testAdPlate") { Background = new SKColor(0x05, 0x0B, 0x18, 0xC8), CornerRadius = Theme.RadiusMedium });
        plate.AnchorMin = new SKPoint(0, 0.5f);
        plate.AnchorMax = new SKPoint(1, 0.5f);
        plate.OffsetMin = new SKPoint(Theme.SpaceL, -64);
        plate.OffsetMax = new SKPoint(-Theme.SpaceL, 64);
        plate.AddChild(new Label("Test Ad", "testAdTitle")
        {
            FontSize = Theme.FontDisplay,
            Weight = FontWeight.Bold,
            Color = Theme.TextPrimary,
            Align = TextAlign.Center,
            Wrap = false,
            Ellipsis = true,
        }).Row(Theme.SpaceM, 44, Theme.SpaceL);
        plate.AddChild(new Label(rewarded ? "Rewarded video" : "Interstitial", "testAdKind")
        {
            FontSize = Theme.FontBody,
            Color = Theme.Primary,
            Weight = FontWeight.SemiBold,
            Align = TextAlign.Center,
            Wrap = false,
        }).Row(Theme.SpaceM + 48, 22, Theme.SpaceL);
        plate.AddChild(new Label(AdUnitId, "testAdUnit")
        {
            // A unit id is about forty characters: one size under the caption keeps it whole on a narrow phone.
            FontSize = Theme.FontCaption - 1,
            Color = Theme.TextSecondary,
            Align = TextAlign.Center,
            Wrap = false,
            Ellipsis = true,
        }).Row(Theme.SpaceM + 76, 20, Theme.SpaceS);

        AddChild(new Label("Ads sandbox: no real ad was requested and nothing is billed.", "testAdFootnote")
        {
            FontSize = Theme.FontCaption,
            Color = Theme.TextMuted,
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = true,
            MaxLines = 2,
            Ellipsis = true,
        }).Row(-Theme.SpaceM, FooterHeight - Theme.SpaceM * 2, Theme.SpaceL);
        ShowCountdown(durationMs);
    }

    public string AdUnitId { get; }

    public bool IsRewarded { get; }

    /// <summary>The video has run; the ad may be closed (and a rewarded ad has earned its reward).</summary>
    public bool CanClose => watched;

    /// <summary>Whole seconds until the video has run.</summary>
    public int SecondsLeft => Math.Max(0, shownSeconds);

    public string CountdownText => countdown.Text;

    public SKRect CloseBounds => close.Bounds;

    public SKRect? SkipBounds => skip?.Bounds;

    public SKRect VideoBounds => video.Bounds;

    /// <summary>The video has run to its end.</summary>
    public event Action? Watched;

    /// <summary>The ad went away; true when its video had run.</summary>
    public event Action<bool>? Dismissed;

    /// <summary>Adds a test ad on top of the host's scene and gives it the keyboard.</summary>
    public static TestAdSheet Show(GameHost host, string adUnitId, bool rewarded, double videoSeconds) =>
        ShowOn(host, () => new TestAdSheet(adUnitId, rewarded, videoSeconds));

    /// <summary>Closes the ad once its video has run; false (and nothing happens) before that.</summary>
    public bool Close() => watched && AnswerOnce(() => Dismissed?.Invoke(true));

    /// <summary>Leaves a rewarded ad before its video has run: no reward.</summary>
    public void Skip()
    {
        if (watched || !IsRewarded) return;
        AnswerOnce(() => Dismissed?.Invoke(false));
    }

    protected override void Update()
    {
        base.Update();
        if (IsAnswered || Host is null || watched) return;
        var now = Host.Clock.NowMs;
        if (double.IsNaN(startMs)) startMs = now;
        var elapsed = now - startMs;
        video.Seek(elapsed, durationMs);
        ShowCountdown(durationMs - elapsed);
        if (elapsed >= durationMs) Finish();
    }

    // Escape closes a watched ad; before that the press is taken all the same, so the back key never
    // reaches the game under an ad.
    protected override void Dismiss() => Close();

    // Taken away without an answer (the scene was cleared): the ad closes unwatched.
    protected override void RaiseUnanswered() => Dismissed?.Invoke(watched);

    protected override void OnDraw(SKCanvas canvas, SKRect bounds) =>
        Shapes.FillVerticalGradient(canvas, bounds, 0, Theme.BackgroundDeep, Theme.Background);

    private void Finish()
    {
        watched = true;
        video.Seek(durationMs, durationMs);
        countdown.Text = IsRewarded ? "Reward earned" : "Video complete";
        countdownPill.Background = IsRewarded ? Shapes.Mix(Theme.SurfaceRaised, Theme.Primary, 0.25f) : Theme.SurfaceRaised;
        skip?.SetActive(false);
        close.SetActive(true);
        TopRight(countdownPill, CountdownWidth, BarHeight + Theme.SpaceS);
        Watched?.Invoke();
    }

    private void ShowCountdown(double msLeft)
    {
        var seconds = (int)Math.Ceiling(Math.Max(0, msLeft) / 1000);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        countdown.Text = (IsRewarded ? "Reward in " : "Close in ") + seconds + " s";
    }

    /// <summary>Places a widget in the top bar, <paramref name="fromRight"/> further left than the margin.</summary>
    private static void TopRight(Widget widget, float width, float fromRight)
    {
        widget.AnchorMin = new SKPoint(1, 0);
        widget.AnchorMax = new SKPoint(1, 0);
        widget.OffsetMin = new SKPoint(-Theme.SpaceL - fromRight - width, BarTop);
        widget.OffsetMax = new SKPoint(-Theme.SpaceL - fromRight, BarTop + BarHeight);
    }
}
