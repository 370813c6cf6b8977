using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Opacity fades driven by the host clock (real time). A fade runs as a small helper object under
/// the widget, so it stops with the widget; a new fade on the same widget replaces the running one.
/// </summary>
public static class Fade
{
    /// <summary>Fades to <paramref name="opacity"/>. The task ends true when the fade completes, false
    /// when it was stopped (replaced, <see cref="Stop"/>, or the widget went away).</summary>
    public static Task<bool> To(Widget widget, float opacity, double durationMs, Func<float, float>? easing = null)
    {
        ArgumentNullException.ThrowIfNull(widget);
        Stop(widget);
        if (durationMs <= 0 || widget.IsDestroyed)
        {
            widget.Opacity = opacity;
            return Task.FromResult(!widget.IsDestroyed);
        }
        var animator = new FadeAnimator(widget, opacity, durationMs, easing ?? Easing.OutCubic);
        widget.AddChild(animator);
        return animator.Completion;
    }

    public static Task<bool> In(Widget widget, double durationMs = Theme.FadeMs) => To(widget, 1, durationMs);

    public static Task<bool> Out(Widget widget, double durationMs = Theme.FadeMs) => To(widget, 0, durationMs);

    /// <summary>Stops a running fade where it is.</summary>
    public static void Stop(Widget widget)
    {
        foreach (var running in widget.Children.OfType<FadeAnimator>().ToArray()) running.Cancel();
    }

    public static bool IsFading(Widget widget) => widget.Children.OfType<FadeAnimator>().Any(a => !a.IsDone);

    private sealed class FadeAnimator : SceneObject
    {
        private readonly Widget widget;
        private readonly float target;
        private readonly double durationMs;
        private readonly Func<float, float> easing;
        private readonly TaskCompletionSource<bool> completion = new();
        private Tween? tween;

        public FadeAnimator(Widget widget, float target, double durationMs, Func<float, float> easing) : base("Fade")
        {
            this.widget = widget;
            this.target = target;
            this.durationMs = durationMs;
            this.easing = easing;
        }

        public Task<bool> Completion => completion.Task;

        public bool IsDone => completion.Task.IsCompleted;

        public void Cancel()
        {
            if (IsDone) return;
            completion.TrySetResult(false);
            widget.RemoveChild(this);
        }

        protected override void Update()
        {
            if (IsDone || Host is null) return;
            tween ??= new Tween(widget.Opacity, target, durationMs, easing);
            widget.Opacity = tween.Sample(Host.Clock.NowMs);
            // Keep frames coming until the end even when a step rounds to no visible change.
            Host.RequestRedraw();
            if (!tween.IsFinished) return;
            completion.TrySetResult(true);
            widget.RemoveChild(this);
        }

        protected override void OnDestroy() => completion.TrySetResult(false);
    }
}
