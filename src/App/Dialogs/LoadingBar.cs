using Engine.Text;
using Engine.Threading;
using Engine.UI;
using SkiaSharp;

namespace App.Dialogs;

/// <summary>
/// A spinner over a dimmed screen while an operation runs. It appears only when the operation
/// takes longer than <see cref="DELAY"/>, so quick calls never flash it. From the moment it exists
/// it keeps taps off the screen beneath, even while it is still transparent. Failures of the
/// operation are shown once through the connection-lost dialog, above the bar.
/// </summary>
public class LoadingBar : Widget
{
    public const int DELAY = 500;

    private const float SpinnerSize = 60;
    private const float Padding = 28;
    private const float MaxTextWidth = 280;

    private readonly Panel card;
    private Tween? fadeIn;
    private Tween? fadeOut;
    private double lastUpdateMs = double.NaN;
    private string? laidOutFor;

    public LoadingBar(bool withSpinner = true) : base(nameof(LoadingBar))
    {
        Stretch();
        BlocksInput = true;
        canvasGroup = AddChild(new Panel("canvasGroup") { Background = Theme.Scrim.WithAlpha(0x8C), Opacity = 0, FillsWindow = true });
        canvasGroup.Stretch();
        card = canvasGroup.AddChild(Panel.Card("card"));
        card.Background = Theme.SurfaceRaised;
        card.GradientBottom = Theme.Surface;
        card.ShadowBlur = 36;
        if (withSpinner) bar = card.AddChild(new SpinnerWheel("bar"));
        barText = card.AddChild(new Label(name: "barText")
        {
            Align = TextAlign.Center,
            FontSize = Theme.FontBody,
            Color = Theme.TextSecondary,
        });
    }

    /// <summary>Turns in steps of <see cref="angle"/> instead of smoothly.</summary>
    public bool discreteMotion { get; set; }

    /// <summary>Degrees per step in discrete motion.</summary>
    public float angle { get; set; } = 30;

    /// <summary>The whole overlay's opacity; input blocking is the bar's own.</summary>
    public Panel canvasGroup { get; }

    /// <summary>The spinner; a bar without one only dims the screen.</summary>
    public SpinnerWheel? bar { get; }

    public Label barText { get; }

    /// <summary>Turns per second (continuous) or steps per second (discrete).</summary>
    public float rotationSpeed { get; set; } = 1;

    /// <summary>Seconds.</summary>
    public float fadeInDuration { get; set; } = 1;

    /// <summary>Seconds.</summary>
    public float fadeOutDuration { get; set; } = 0.25f;

    /// <summary>Time towards the next step in discrete motion (a step is due at 1).</summary>
    public float timer { get; private set; }

    public bool IsClosing { get; private set; }

    /// <summary>Runs <paramref name="task"/> under the bar. Completes with true on success; on
    /// failure, after the player answered the connection-lost dialog, with false.</summary>
    public static async Task<bool> ShowBar(Task task, string? barText = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        var loadingBar = Make(barText);
        return await Present(loadingBar, ConnectionLost.HandleOnce(task));
    }

    /// <summary>As <see cref="ShowBar(Task, string?)"/>, completing with the task's value (the empty
    /// value after a failure).</summary>
    public static async Task<T?> ShowBar<T>(Task<T> task, string? barText = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        var loadingBar = Make(barText);
        return await Present(loadingBar, ConnectionLost.HandleOnce(task));
    }

    /// <summary>Fades the overlay in from where it is, linearly over <see cref="fadeInDuration"/>.</summary>
    public void FadeIn()
    {
        if (IsClosing) return;
        fadeIn = new Tween(canvasGroup.Opacity, 1, fadeInDuration * 1000.0, Easing.Linear);
        Invalidate();
    }

    /// <summary>Stops a running fade-in, lets taps through at once, fades out over
    /// <see cref="fadeOutDuration"/> and then removes the bar.</summary>
    public void CloseBar()
    {
        if (IsClosing) return;
        IsClosing = true;
        fadeIn = null;
        BlocksInput = false;
        if (Host is null || canvasGroup.Opacity <= 0)
        {
            Destroy();
            return;
        }
        fadeOut = new Tween(canvasGroup.Opacity, 0, fadeOutDuration * 1000.0, Easing.Linear);
    }

    /// <summary>Removes the bar at once, without its fade (another loading view takes over).</summary>
    public void CloseNow()
    {
        IsClosing = true;
        fadeIn = null;
        fadeOut = null;
        BlocksInput = false;
        Destroy();
    }

    protected override void Update()
    {
        base.Update();
        if (Host is null) return;
        LayoutIfChanged();
        var now = Host.Clock.NowMs;
        var seconds = double.IsNaN(lastUpdateMs) ? 0 : (now - lastUpdateMs) / 1000.0;
        lastUpdateMs = now;
        TurnSpinner((float)seconds);

        var fade = fadeOut ?? fadeIn;
        if (fade is null) return;
        canvasGroup.Opacity = fade.Sample(now);
        Host.RequestRedraw();
        if (!fade.IsFinished) return;
        if (ReferenceEquals(fade, fadeOut)) Destroy();
        else fadeIn = null;
    }

    private void TurnSpinner(float seconds)
    {
        if (bar is null) return;
        if (!discreteMotion)
        {
            bar.Rotation = (bar.Rotation + rotationSpeed * 360f * seconds) % 360f;
            return;
        }
        timer += rotationSpeed * seconds;
        if (timer < 1) return;
        timer = 0;
        bar.Rotation = (bar.Rotation + angle) % 360f;
    }

    private static LoadingBar? Make(string? barText)
    {
        var loadingBar = OverlayPlacement.Instantiate<LoadingBar>("Dialogs/LoadingBar");
        if (loadingBar is null) return null;
        loadingBar.canvasGroup.Opacity = 0;
        if (!string.IsNullOrEmpty(barText)) loadingBar.barText.Text = barText;
        return loadingBar;
    }

    private static async Task<TResult> Present<TResult>(LoadingBar? loadingBar, Task<TResult> handled)
    {
        if (loadingBar?.Host is { } host)
        {
            var shownAt = host.Clock.NowMs;
            await Frame.WaitUntil(() => handled.IsCompleted || host.Clock.NowMs - shownAt >= DELAY);
            if (!handled.IsCompleted) loadingBar.FadeIn();
        }
        var result = await handled;
        if (loadingBar is not null)
        {
            await Frame.Next();
            loadingBar.CloseBar();
        }
        return result;
    }

    private void LayoutIfChanged()
    {
        var area = Bounds;
        var signature = $"{area.Width}x{area.Height}|{barText.Text}|{bar is not null}";
        if (signature == laidOutFor) return;
        laidOutFor = signature;

        var hasText = barText.Text.Length > 0;
        barText.SetActive(hasText);
        var spinner = bar is not null ? SpinnerSize : 0;
        float width;
        float height;
        if (!hasText)
        {
            width = height = spinner + Padding * 2;
        }
        else
        {
            width = Math.Clamp(MeasureWidth(barText.Text) + Padding * 2, 180, MaxTextWidth + Padding * 2);
            var textHeight = barText.MeasureHeight(width - Padding * 2);
            height = Padding + spinner + (spinner > 0 ? Theme.SpaceL : 0) + textHeight + Padding;
            barText.SetFrame(Padding, Padding + spinner + (spinner > 0 ? Theme.SpaceL : 0), width - Padding * 2, textHeight);
        }
        bar?.SetFrame((width - spinner) / 2, Padding, spinner, spinner);
        card.Center(width, height);
    }

    private float MeasureWidth(string text)
    {
        using var laid = TextLayout.Create(text, new TextStyle(barText.FontSize, SKColors.White), new TextLayoutOptions { Wrap = false });
        return laid.Width;
    }
}
