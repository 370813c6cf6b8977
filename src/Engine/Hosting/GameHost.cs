using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Threading;
using Engine.Time;
using Engine.UI;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop on one main thread. Each frame: drain posted work, consume the input
/// queue, check per-frame waits, update the scene, destroy what was destroyed, then draw when
/// something changed. Window and headless hosts differ only in where frames come from, where
/// input comes from and where the picture goes.
/// </summary>
public abstract class GameHost : IDisposable
{
    public static readonly SKSizeI DefaultCanvasSize = new(540, 960);

    private static GameHost? current;
    private readonly List<Action> quitHandlers = [];
    private Thread? mainThread;
    private volatile bool redrawRequested = true;
    private bool disposed;

    protected GameHost(IClock clock, IAppServices services, IAudioOutput audioOutput)
    {
        Clock = clock;
        Services = services;
        Scheduler = new Scheduler(() => mainThread is null || Thread.CurrentThread == mainThread, clock);
        SyncContext = new FrameSynchronizationContext(Scheduler);
        FrameWaits = new FrameWaits(clock);
        Dispatcher = new MainThreadDispatcher(Scheduler, FrameWaits);
        Scene = new SceneGraph(this);
        UiInput = new UiInputRouter(Scene);
        Audio = new AudioSystem(audioOutput, clock);
        Scheduler.WorkAdded = WakeFromOtherThread;
        FrameWaits.WaitAdded = WakeFromOtherThread;
        current = this;
        AppServices.Current = services;
    }

    /// <summary>The host that runs now (the most recently made one).</summary>
    public static GameHost? Current => current;

    public IClock Clock { get; }

    public IAppServices Services { get; }

    public Scheduler Scheduler { get; }

    public FrameSynchronizationContext SyncContext { get; }

    public FrameWaits FrameWaits { get; }

    /// <summary>Hands work to this host's main thread; fails once the host has ended.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    public SceneGraph Scene { get; }

    public InputQueue InputQueue { get; } = new();

    public FrameInput Input { get; } = new();

    public UiInputRouter UiInput { get; }

    public AudioSystem Audio { get; }

    public SKSizeI CanvasSize { get; protected set; } = DefaultCanvasSize;

    public long FrameCount { get; private set; }

    /// <summary>Device pixels per canvas unit where the picture ends up (1 without a window).</summary>
    public virtual float PixelScale => 1f;

    public bool QuitRequested { get; private set; }

    /// <summary>The whole window in canvas units: the canvas, and the bars beside or above and
    /// below it when the window's shape differs (the canvas itself without a window).</summary>
    public virtual SKRect WindowArea => new(0, 0, CanvasSize.Width, CanvasSize.Height);

    /// <summary>A widget laid out over the whole <see cref="WindowArea"/> (the game's page): while it
    /// is visible the window draws the bars too, not only the canvas. Null: the canvas only.</summary>
    public Engine.UI.Widget? WindowFiller { get; set; }

    /// <summary>Files were dropped on the window from the desktop (main thread).</summary>
    public event Action<FileDrop>? FilesDropped;

    /// <summary>Hands a drop from the desktop to whoever takes drops (the window host; tests).</summary>
    public void DropFiles(FileDrop drop) => FilesDropped?.Invoke(drop);

    /// <summary>The pointer shape asked for last (the window shows it; without one it is only kept).</summary>
    public SystemCursor Cursor { get; private set; }

    /// <summary>Shows <paramref name="cursor"/> as the pointer's shape; main thread.</summary>
    public void SetCursor(SystemCursor cursor)
    {
        if (Cursor == cursor) return;
        Cursor = cursor;
        ApplyCursor(cursor);
    }

    /// <summary>Puts the pointer shape on the screen (nothing without a window).</summary>
    protected virtual void ApplyCursor(SystemCursor cursor)
    {
    }

    public bool IsMainThread => mainThread is null || Thread.CurrentThread == mainThread;

    /// <summary>Set when a frame must be drawn (something changed or an animation runs).</summary>
    public bool RedrawRequested => redrawRequested;

    /// <summary>Runs an action on the main thread at the next frame.</summary>
    public void Post(Action action) => Scheduler.Add(action);

    /// <summary>Asks for a frame to be drawn; from another thread it also wakes a sleeping loop.</summary>
    public void RequestRedraw()
    {
        redrawRequested = true;
        WakeFromOtherThread();
    }

    public void RequestQuit()
    {
        QuitRequested = true;
        WakeFromOtherThread();
    }

    /// <summary>Called once when the app ends (application quit).</summary>
    public void OnQuit(Action handler) => quitHandlers.Add(handler);

    /// <summary>
    /// True while the loop has to keep ticking at full rate: posted or due work, frame waits,
    /// objects waiting to start, queued input or a pending redraw.
    /// </summary>
    public bool IsBusy =>
        redrawRequested || InputQueue.HasPending || Scene.HasUnstartedObjects ||
        (Scheduler.MsUntilNextDue ?? double.MaxValue) <= 0 || (FrameWaits.MsUntilNextDue ?? double.MaxValue) <= 0;

    /// <summary>How long the loop may sleep before something is due (null: until input arrives).</summary>
    public double? MsUntilNextWork
    {
        get
        {
            var a = Scheduler.MsUntilNextDue;
            var b = FrameWaits.MsUntilNextDue;
            if (a is null) return b;
            if (b is null) return a;
            return Math.Min(a.Value, b.Value);
        }
    }

    /// <summary>
    /// Wakes a loop that sleeps while idle, so work handed over from another thread (a socket
    /// answer, a browser frame) runs at once instead of at the end of the idle wait. Called on the
    /// thread that added the work; must be thread-safe and cheap.
    /// </summary>
    protected virtual void Wake()
    {
    }

    private void WakeFromOtherThread()
    {
        if (!IsMainThread) Wake();
    }

    /// <summary>Makes the calling thread the main thread. Called by the host before its first frame.</summary>
    protected void BindMainThread()
    {
        mainThread = Thread.CurrentThread;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
    }

    /// <summary>One frame. Returns true when the frame must be drawn.</summary>
    protected bool RunFrame()
    {
        if (mainThread is null) BindMainThread();
        else if (Thread.CurrentThread != mainThread) throw new InvalidOperationException("Frames run on the main thread only.");
        if (SynchronizationContext.Current != SyncContext) SynchronizationContext.SetSynchronizationContext(SyncContext);

        FrameCount++;
        Scheduler.Update();

        Input.BeginFrame();
        foreach (var e in InputQueue.DrainAll())
        {
            Input.Apply(e);
            UiInput.Dispatch(e);
        }

        FrameWaits.Update();
        Scene.Update();
        Scene.ProcessDestroys();

        var draw = redrawRequested;
        redrawRequested = false;
        return draw;
    }

    /// <summary>Draws the whole scene onto a canvas of <see cref="CanvasSize"/> units.</summary>
    public void DrawScene(SKCanvas canvas)
    {
        canvas.Clear(Theme.Background);
        Painter.DrawScene(Scene, canvas);
    }

    /// <summary>Renders the current scene to a PNG file (works with no window at all).</summary>
    public void SaveScreenshot(string path, float scale = 1f)
    {
        var width = (int)Math.Round(CanvasSize.Width * scale);
        var height = (int)Math.Round(CanvasSize.Height * scale);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Could not make a drawing surface.");
        surface.Canvas.Scale(scale);
        DrawScene(surface.Canvas);
        surface.Canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        Dispatcher.Stop();
        foreach (var handler in quitHandlers.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Logging.Log.Error(e, "Quit handler failed"); }
        }
        Scene.Clear();
        FrameWaits.CancelAll();
        Audio.Dispose();
        if (ReferenceEquals(current, this)) current = null;
        // Work posted after this point would never run: stop capturing awaits into the frame queue.
        if (SynchronizationContext.Current == SyncContext) SynchronizationContext.SetSynchronizationContext(null);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
