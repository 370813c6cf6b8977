using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Engine.Time;
using Engine.UI;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>
/// A host with no window, GL or audio device. The caller steps frames; each frame moves the
/// manual clock by a fixed step, so tests run flat out and a two-second wait is 120 steps of
/// nothing. Input is simulated through the same queue a window fills.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly RecordingAppServices? ownedServices;

    public HeadlessHost(double frameStepMs = 1000.0 / 60, IAppServices? services = null, SKSizeI? canvasSize = null)
        : this(new ManualClock(), frameStepMs, services ?? new RecordingAppServices(), canvasSize)
    {
        ownedServices = services is null ? Services as RecordingAppServices : null;
    }

    private HeadlessHost(ManualClock clock, double frameStepMs, IAppServices services, SKSizeI? canvasSize)
        : base(clock, services, new SilentAudioOutput())
    {
        ManualClock = clock;
        FrameStepMs = frameStepMs;
        if (canvasSize is { } size) CanvasSize = size;
        BindMainThread();
    }

    public ManualClock ManualClock { get; }

    public double FrameStepMs { get; }

    /// <summary>The recording services when the host made its own (the default).</summary>
    public RecordingAppServices? RecordingServices => Services as RecordingAppServices;

    /// <summary>Frames that ended with a redraw request.</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames, advancing the clock one step before each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            ManualClock.Advance(FrameStepMs);
            if (RunFrame()) DrawnFrames++;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames covering <paramref name="ms"/> of clock time.</summary>
    public void StepFor(double ms) => Step((int)Math.Ceiling(ms / FrameStepMs));

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="timeout"/> of real
    /// time has passed, yielding the thread between frames. For work that finishes off the main
    /// thread (sockets, files); the manual clock still moves one step per frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            Step();
#pragma warning disable RS0030 // The caller steps frames synchronously; between them it waits for work of other threads.
            if (!condition() && !IsBusy) Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>Drives a task to completion by stepping frames; throws if it does not finish in time.</summary>
    public T Run<T>(Task<T> task, TimeSpan? timeout = null)
    {
        Run((Task)task, timeout);
#pragma warning disable RS0030 // The task has finished: this reads its result and never blocks.
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public void Run(Task task, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        if (!RunUntil(() => task.IsCompleted, limit)) throw new TimeoutException($"The task did not finish within {limit.TotalSeconds} s.");
#pragma warning disable RS0030 // The task has finished: this rethrows its failure and never blocks.
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    // Simulated input: queued like a window's events and consumed at the next frame.

    public void MovePointer(float x, float y) => InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(x, y)));

    public void Click(float x, float y)
    {
        var at = new SKPoint(x, y);
        InputQueue.Enqueue(new PointerMoveEvent(at));
        InputQueue.Enqueue(new PointerDownEvent(at));
        InputQueue.Enqueue(new PointerUpEvent(at));
    }

    /// <summary>Clicks the middle of the live, visible widget with this name.</summary>
    public void ClickOn(string widgetName)
    {
        var widget = FindWidget(widgetName) ?? throw new InvalidOperationException($"No visible widget named '{widgetName}'.");
        var bounds = widget.Bounds;
        Click(bounds.MidX, bounds.MidY);
    }

    public Widget? FindWidget(string name) =>
        Scene.All().OfType<Widget>().LastOrDefault(w => w.Name == name && w.ActiveInHierarchy && !w.IsDestroying);

    public void TypeText(string text) => InputQueue.Enqueue(new TextInputEvent(text));

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        InputQueue.Enqueue(new KeyDownEvent(key, modifiers));
        InputQueue.Enqueue(new KeyUpEvent(key, modifiers));
    }

    /// <summary>The device's back button: Escape pressed and released.</summary>
    public void PressBack() => PressKey(Key.Escape);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) ownedServices?.Dispose();
    }
}
