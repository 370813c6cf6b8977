/*
 * Builds the whole view once in the constructor; afterwards only its opacity, input flags, texts
 * and bar change. Show and Hide switch it on and off. While it is shown and indeterminate, Update
 * moves the bar by clock time each frame; otherwise SetProgress sizes it from a percentage. Both
 * paths write barX and barWidth, which PlaceBar turns into the bar's frame. Choose isIndeterminate
 * before calling Show, which resets the bar to 0% only in determinate mode.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Platform;
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace App.Game;

/// <summary>
/// The game screen's own loading view: the club crest, the game's address, a progress bar with
/// its percentage and the app version. Indeterminate, the bar sweeps across its track; otherwise it
/// shows the load progress.
/// </summary>
public class LoadingUIComponent : Widget
{
    private const float TrackWidth = 320;
    private const float TrackHeight = 10;
    private const float SweepBarWidth = 90;

    /// <summary>
    /// NaN means no earlier frame to measure from, so the next Update counts zero elapsed time.
    /// </summary>
    private double lastUpdateMs = double.NaN;
    /// <summary>
    /// Left edge of the bar inside the track; 1 keeps it clear of the track's one-unit border.
    /// </summary>
    private float barX = 1;
    private float barWidth;

    public LoadingUIComponent(string? name = null) : base(name ?? nameof(LoadingUIComponent))
    {
        Stretch();
        canvasGroup = AddChild(new Panel("LoadingView")
        {
            Background = Theme.BackgroundDeep,
            GradientBottom = Theme.Background,
            BlocksInput = true,
        });
        canvasGroup.Stretch();

        var crest = canvasGroup.AddChild(new CrestMark());
        crest.Center(120, 120, 0.5f, 0.36f);

        var title = canvasGroup.AddChild(new Label("KORVALI", "LoadingTitle")
        {
            FontSize = Theme.FontDisplay,
            Bold = true,
            Align = TextAlign.Center,
            Wrap = false,
        });
        title.Center(480, 48, 0.5f, 0.36f, dy: 100);

        webAddressText = canvasGroup.AddChild(new Label("", "WebAddress")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextSecondary,
            Align = TextAlign.Center,
            Wrap = false,
        });
        webAddressText.Center(480, 24, 0.5f, 0.36f, dy: 148);

        progressBackground = canvasGroup.AddChild(new Panel("ProgressTrack")
        {
            Background = Theme.InputBackground,
            BorderColor = Theme.Border,
            BorderWidth = 1,
            CornerRadius = TrackHeight / 2,
            ClipChildren = true,
        });
        progressBackground.Center(TrackWidth, TrackHeight, 0.5f, 0.62f);

        progressForeground = progressBackground.AddChild(new Panel("ProgressBar")
        {
            Background = Theme.Primary,
            CornerRadius = (TrackHeight - 2) / 2,
        });
        // The width must be set before PlaceBar, or the bar would start with a width of zero.
        barWidth = SweepBarWidth;
        PlaceBar();

        progressText = canvasGroup.AddChild(new Label("", "ProgressText")
        {
            FontSize = Theme.FontCaption,
            Color = Theme.TextSecondary,
            Align = TextAlign.Center,
            Wrap = false,
        });
        progressText.Center(200, 20, 0.5f, 0.62f, dy: 24);

        version = canvasGroup.AddChild(new Label("", "Version")
        {
            FontSize = Theme.FontCaption,
            Color = Theme.TextMuted,
            Align = TextAlign.Center,
            Wrap = false,
        });
        version.Row(-28, 20);

        // Hidden until asked for: the web view's own cover is what shows while pages load.
        canvasGroup.Opacity = 0;
        // The panel was created blocking input, and zero opacity does not change that flag, so it
        // is cleared here to keep the invisible view from taking presses.
        canvasGroup.BlocksInput = false;
        canvasGroup.Interactable = false;
    }

    public bool isIndeterminate { get; set; } = true;

    public Label version { get; }

    public Label progressText { get; }

    /// <summary>Fades and input blocking of the whole view.</summary>
    public Panel canvasGroup { get; }

    public Panel progressForeground { get; }

    public Panel progressBackground { get; }

    /// <summary>The address line; the game screen fills it.</summary>
    public Label webAddressText { get; }

    /// <summary>How fast the indeterminate bar sweeps, in canvas units per second.</summary>
    public float progressSpeed { get; set; } = 200;

    public bool shown { get; private set; }

    /// <summary>Where the bar starts inside its track, in canvas units.</summary>
    public float progressBarX => barX;

    public float progressBarWidth => barWidth;

    public void Show()
    {
        Log.Info("LOADING SCREEN - enabling");
        // Falls back to the current app services, so the version can be filled in before the view
        // has a host.
        version.Text = "ver. " + (Host?.Services ?? AppServices.Current).AppVersion;
        shown = true;
        canvasGroup.Opacity = 1;
        canvasGroup.BlocksInput = true;
        canvasGroup.Interactable = true;
        // Forgets the last frame time so that hidden time is not counted: after 10 s hidden, a
        // sweep at 200 units per second would otherwise jump 2000 units.
        lastUpdateMs = double.NaN;
        if (!isIndeterminate) SetProgress(0);
    }

    public void Hide()
    {
        Log.Info("LOADING SCREEN - disabling");
        shown = false;
        canvasGroup.Opacity = 0;
        canvasGroup.BlocksInput = false;
        canvasGroup.Interactable = false;
    }

    /// <summary>
    /// The text shows the number as given, while the bar clamps it to 0-100: 120 reads "120%" over
    /// a full bar.
    /// </summary>
    public void SetProgress(int progress)
    {
        progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", progress);
        // Leaves one unit for the border on each side: a 320 track gives 318, so 50% is a bar of
        // 159. The floor of zero covers a track that has no width yet.
        var inner = Math.Max(0, progressBackground.Bounds.Width - 2);
        barX = 1;
        barWidth = inner * Math.Clamp(progress, 0, 100) / 100f;
        PlaceBar();
    }

    protected override void Update()
    {
        // Returning here also stops the Invalidate below, so a hidden or determinate view asks for
        // no frames from this method.
        if (!shown || !isIndeterminate || Host is null) return;
        var now = Host.Clock.NowMs;
        var deltaSeconds = double.IsNaN(lastUpdateMs) ? 0 : (now - lastUpdateMs) / 1000.0;
        lastUpdateMs = now;
        barX += (float)(progressSpeed * deltaSeconds);
        // Restarts the sweep well outside the left edge; the track clips its children, so the jump
        // is unseen. With a 90 bar on a 320 track it goes from past 500 back to -180, about 3.4 s
        // per round at speed 200.
        if (barX > progressBackground.Bounds.Width + 2 * barWidth) barX = -2 * barWidth;
        PlaceBar();
        Invalidate();
    }

    /// <summary>
    /// One unit of inset above and below leaves the bar 8 high in a track of 10.
    /// </summary>
    private void PlaceBar() => progressForeground.SetFrame(barX, 1, barWidth, TrackHeight - 2);

    /// <summary>A round badge with a ball's pentagon, drawn rather than shipped as an image.</summary>
    private sealed class CrestMark : Widget
    {
        public CrestMark() : base("Crest")
        {
        }

        protected override void OnDraw(SKCanvas canvas, SKRect bounds)
        {
            var radius = Math.Min(bounds.Width, bounds.Height) / 2;
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Theme.Primary };
            using var fill = new SKPaint { IsAntialias = true, Color = Theme.Surface };
            // The inset of 3 leaves room for half of the 5-wide ring stroke, 2.5, which would
            // otherwise cross the bounds.
            canvas.DrawCircle(bounds.MidX, bounds.MidY, radius - 3, fill);
            canvas.DrawCircle(bounds.MidX, bounds.MidY, radius - 3, ring);

            var size = radius * 0.42f;
            var corners = new SKPoint[5];
            for (var i = 0; i < 5; i++)
            {
                // Starts at -90°, which is the top because y grows downwards, then steps 72° per
                // corner, so the pentagon stands point up.
                var angle = -Math.PI / 2 + i * 2 * Math.PI / 5;
                corners[i] = new SKPoint(bounds.MidX + size * (float)Math.Cos(angle), bounds.MidY + size * (float)Math.Sin(angle));
            }
            using var builder = new SKPathBuilder();
            builder.MoveTo(corners[0]);
            for (var i = 1; i < corners.Length; i++) builder.LineTo(corners[i]);
            builder.Close();
            using var pentagon = builder.Detach();
            using var ball = new SKPaint { IsAntialias = true, Color = Theme.TextPrimary };
            canvas.DrawPath(pentagon, ball);
        }
    }
}
