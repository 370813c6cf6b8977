using System.Diagnostics;
using System.Runtime;
using Engine.Audio;
using Engine.Hosting.Sdl;
using Engine.Logging;
using Engine.Platform;
using Engine.Time;
using Engine.UI;
using SDL;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>
/// The host with a real window (SDL3). Each frame that needs drawing is painted by Skia into a
/// CPU surface at the window's pixel size, with the logical canvas scaled uniformly and centred
/// (bars in the background colour), uploaded to a streaming texture and presented. The loop is
/// paced by the clock (<see cref="FramePacer"/>), not by a present that blocks in vsync: between
/// turns it waits in SDL's event wait, so a click or a page frame handed over by another thread is
/// taken when it comes, and a still screen sleeps until something happens. Every SDL event is
/// taken from the queue each turn, so nothing the user does is lost.
/// </summary>
public sealed unsafe partial class WindowHost : GameHost
{
    private const SDL_InitFlags VideoFlags = SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS;
    private const double DefaultRefreshHz = 60;

    private readonly WindowHostOptions options;
    private readonly SdlSystemDisplay systemDisplay = new();
    private bool videoStarted;
    private SDL_Window* window;
    private SdlRenderTarget? target;
    private SKSurface? surface;
    private SKSizeI surfaceSize;
    private CanvasViewport viewport;
    private bool layoutChanged = true;
    private bool drawPending;
    private bool drewLastTurn;
    private FramePacer? pacer;
    private readonly IdleTrim idleTrim;
    private long lastDrawStart;
    private Widget? textInputOwner;
    private readonly SdlCursors cursors = new();
    private readonly SdlFileDrops drops = new();
    private Engine.Input.KeyModifiers heldModifiers;

    public WindowHost(WindowHostOptions? options = null)
        : this(BeforeSdl(options ?? new WindowHostOptions()), options?.Services ?? new DesktopAppServices())
    {
    }

    // Runs before anything of SDL starts (the audio output is made by the base constructor).
    private static WindowHostOptions BeforeSdl(WindowHostOptions options)
    {
        SessionBusCheck.TurnOffIfSilent(options.SessionBusPatience);
        return options;
    }

    private WindowHost(WindowHostOptions options, IAppServices services)
        : base(new StopwatchClock(), services, CreateAudioOutput(options))
    {
        this.options = options;
        CanvasSize = options.CanvasSize;
        idleTrim = new IdleTrim(Clock, options.IdleTrimDelayMs);
        try
        {
            pacer = new FramePacer(Clock, 1000.0 / OpenWindow());
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Whether the desktop gives this window the keyboard focus (it is the active window).</summary>
    public bool HasKeyboardFocus => window != null && SDL3.SDL_GetKeyboardFocus() == window;

    /// <summary>The SDL renderer drawing the window ("opengles2", "opengl" or "software").</summary>
    public string RendererName => target?.Name ?? "";

    /// <summary>The canvas's place in the window as of the last layout.</summary>
    public CanvasViewport Viewport => viewport;

    public override float PixelScale => viewport.IsEmpty ? 1f : viewport.Scale;

    public override SKRect WindowArea => viewport.IsEmpty
        ? base.WindowArea
        : SKRect.Create(-viewport.ContentPixels.Left / viewport.Scale, -viewport.ContentPixels.Top / viewport.Scale,
            viewport.WindowPixels.Width / viewport.Scale, viewport.WindowPixels.Height / viewport.Scale);

    /// <summary>Frames presented since the window opened.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Raised after each presented frame with what it cost.</summary>
    public event Action<FrameTiming>? FramePresented;

    /// <summary>Opens a window host, runs <paramref name="setup"/> on the main thread and then the
    /// loop until the app quits (window closed or <see cref="GameHost.RequestQuit"/>).</summary>
    public static void Run(WindowHostOptions options, Action<WindowHost> setup)
    {
        using var host = new WindowHost(options);
        host.Run(setup);
    }

    /// <summary>Makes the calling thread the main thread, runs <paramref name="setup"/> there and
    /// then the frame loop until quit.</summary>
    public void Run(Action<WindowHost>? setup = null)
    {
        BindMainThread();
        setup?.Invoke(this);
        while (!QuitRequested) Tick(idle: true);
    }

    /// <summary>
    /// One turn of the loop: take the window's events, run a frame, draw it if anything changed.
    /// With <paramref name="idle"/> the turn first waits in SDL's event wait for as long as the
    /// <see cref="FramePacer"/> allows (a period after the last present while an animation runs,
    /// until timed work is due, or until something happens) and presents only when the pacer lets
    /// it; events, and work posted by other threads (which push a wake-up event), end the wait at
    /// once. A loop that has gone still gives memory back once (<see cref="IdleTrim"/>). Without
    /// <paramref name="idle"/> the turn never waits and draws whenever something changed (tests
    /// step the window that way). Returns whether the turn drew.
    /// </summary>
    public bool Tick(bool idle = false)
    {
        PumpEvents(idle ? idleTrim.Limit(Pacer.WaitMs(Demand())) : 0);
        if (QuitRequested) return false;

        var turnStart = Stopwatch.GetTimestamp();
        drawPending |= RunFrame() | layoutChanged;
        FollowFocusedField();
        var draw = false;
        if (drawPending && (!idle || Pacer.MayPresent))
        {
            // Cleared even when nothing could be drawn (a minimised window), or the loop would spin.
            drawPending = false;
            draw = DrawAndPresent(turnStart, readBack: false, out _);
        }
        drewLastTurn = draw;
        if (draw) idleTrim.Active();
        else if (idle && idleTrim.TakeDue()) TrimMemory();
        return draw;
    }

    /// <summary>Gives back what the last burst of work left behind, now that the screen is still:
    /// a full compacting collection (large objects too) that returns free memory to the system,
    /// Skia's caches, and the free memory of the native heap.</summary>
    private static void TrimMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        SKGraphics.PurgeResourceCache();
        _ = NativeHeap.GiveBackFreeMemory();
    }

    private FramePacer Pacer => pacer ?? throw new ObjectDisposedException(nameof(WindowHost));

    /// <summary>What the loop has to do next, for the pacer to weigh.</summary>
    private LoopDemand Demand()
    {
        var wantsDraw = drawPending || layoutChanged || RedrawRequested;
        // A window with nothing to draw on (minimised) tries again a period later, not at once:
        // an animation asking for frames meanwhile must not make the loop spin.
        var canDraw = !viewport.IsEmpty;
        return new LoopDemand(
            RunNow: InputQueue.HasPending,
            DrawPending: wantsDraw && canDraw,
            NextPeriod: drewLastTurn || (wantsDraw && !canDraw) || Scene.HasUnstartedObjects ||
                (Scheduler.MsUntilNextDue ?? double.MaxValue) <= 0 || (FrameWaits.MsUntilNextDue ?? double.MaxValue) <= 0,
            MsUntilTimedWork: MsUntilNextWork,
            MaxWaitMs: options.MaxIdleWaitMs);
    }

    /// <summary>Draws a frame now and returns the window's pixels as presented (for screenshots and tests).</summary>
    public SKBitmap CaptureWindow()
    {
        if (!DrawAndPresent(Stopwatch.GetTimestamp(), readBack: true, out var pixels) || pixels is null)
            throw new InvalidOperationException("The window has no drawable area (minimised or hidden).");
        return pixels;
    }

    /// <summary>Saves what the window shows as a PNG file.</summary>
    public void SaveWindowScreenshot(string path)
    {
        using var pixels = CaptureWindow();
        using var image = SKImage.FromBitmap(pixels);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    protected override void ApplyCursor(SystemCursor cursor)
    {
        if (videoStarted) cursors.Apply(cursor);
    }

    private static IAudioOutput CreateAudioOutput(WindowHostOptions options) =>
        options.Audio ? new SdlAudioOutput(options.AudioDriver) : new SilentAudioOutput();

    /// <summary>Opens the window and its renderer; returns the display's refresh rate.</summary>
    private double OpenWindow()
    {
        SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_NAME, options.Title);
        if (options.AppId is { } appId) SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_ID, appId);
        // Right after another window closed, the X connection can refuse us for a moment; a few
        // short retries ride that out before we call the display missing.
        var attempt = 0;
        while (!SDL3.SDL_InitSubSystem(VideoFlags))
        {
            var why = SdlError.Last;
            if (++attempt >= 5) throw new InvalidOperationException("Could not start SDL video: " + why);
            Log.Warning($"SDL video did not start ({why}); trying again");
#pragma warning disable RS0030 // Before the first frame: nothing else runs on this thread yet, and SDL must start on it.
            Thread.Sleep(200 * attempt);
#pragma warning restore RS0030
        }
        videoStarted = true;

        var display = SDL3.SDL_GetPrimaryDisplay();
        SDL_Rect usable;
        var screen = display != 0 && SDL3.SDL_GetDisplayUsableBounds(display, &usable) ? new SKSizeI(usable.w, usable.h) : SKSizeI.Empty;
        var placement = options.Placement?.RestoredOn(UsableDisplays(), CanvasSizing.SmallestWindow);
        var size = placement is { } kept ? new SKSizeI(kept.Width, kept.Height) : WindowSizing.FitToScreen(options.WindowSize, screen);

        window = SDL3.SDL_CreateWindow(options.Title, size.Width, size.Height,
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SdlRenderTarget.PrepareWindowFor(options.Renderers));
        if (window == null) throw new InvalidOperationException("Could not open the window: " + SdlError.Last);
        if (placement is { } at && !SDL3.SDL_SetWindowPosition(window, at.X, at.Y)) Log.Warning("Could not place the window: " + SdlError.Last);
        SDL3.SDL_SetWindowMinimumSize(window, CanvasSizing.SmallestWindow.Width, CanvasSizing.SmallestWindow.Height);

        target = new SdlRenderTarget(window, options.Renderers, options.VSync);
        UpdateViewport();
        // The window shows the shell's background from its first moment, not black while the
        // scene is still being built.
        DrawAndPresent(Stopwatch.GetTimestamp(), readBack: false, out _);

        if (Services is DesktopAppServices desktop)
        {
            desktop.AttachDisplay(systemDisplay);
            desktop.QuitHandler ??= RequestQuit;
        }

        var mode = display != 0 ? SDL3.SDL_GetCurrentDisplayMode(display) : null;
        var refresh = mode != null && mode->refresh_rate > 1 ? mode->refresh_rate : DefaultRefreshHz;
        Log.Info($"Window \"{options.Title}\": {size.Width}x{size.Height} points, {viewport.WindowPixels.Width}x{viewport.WindowPixels.Height} pixels, {refresh:0.#} Hz, video driver {SDL3.SDL_GetCurrentVideoDriver()}");
        return refresh;
    }

    private int wakePending;

    protected override void Wake()
    {
        // One pending wake-up event is enough; the flag keeps a burst of posts from flooding the queue.
        if (!videoStarted || Interlocked.Exchange(ref wakePending, 1) == 1) return;
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_USER;
        SDL3.SDL_PushEvent(&e);
    }

    /// <summary>Takes every queued event; with a wait (milliseconds, or <see cref="FramePacer.UntilEvent"/>),
    /// first waits up to that long for one.</summary>
    private void PumpEvents(int waitMs)
    {
        SDL_Event e;
        if (waitMs != 0 && SDL3.SDL_WaitEventTimeout(&e, waitMs)) Handle(e);
        Volatile.Write(ref wakePending, 0);
        while (SDL3.SDL_PollEvent(&e)) Handle(e);
    }

    private void Handle(in SDL_Event e)
    {
        if (SdlInputTranslator.TranslateWindowState(e) is { } state) InputQueue.Enqueue(state);
        if ((SDL_EventType)e.type is SDL_EventType.SDL_EVENT_WINDOW_MOVED or SDL_EventType.SDL_EVENT_WINDOW_RESIZED) PlacementChanged?.Invoke();
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                RequestQuit();
                return;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                UpdateViewport();
                layoutChanged = true;
                return;
        }
        if (drops.Handle(e, viewport, out var drop))
        {
            if (drop is not null) DropFiles(drop);
            return;
        }
        var type = (SDL_EventType)e.type;
        if (type is SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP) heldModifiers = SdlKeyMap.ToModifiers(e.key.mod);
        else if (type == SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED) heldModifiers = SdlInputTranslator.HeldModifiers();
        if (SdlInputTranslator.Translate(e, viewport, heldModifiers) is { } input) InputQueue.Enqueue(input);
    }

    private void UpdateViewport()
    {
        if (window == null || target is null) return;
        int w, h;
        var points = SDL3.SDL_GetWindowSize(window, &w, &h) ? new SKSize(w, h) : SKSize.Empty;
        CanvasSize = CanvasSizing.For(options.CanvasSize, points);
        viewport = CanvasViewport.Fit(CanvasSize, points, target.OutputSize);
    }

    private bool DrawAndPresent(long turnStart, bool readBack, out SKBitmap? pixels)
    {
        pixels = null;
        layoutChanged = false;
        if (target is null) return false;
        if (viewport.IsEmpty) UpdateViewport();
        if (viewport.IsEmpty) return false;

        var drawStart = Stopwatch.GetTimestamp();
        var canvas = EnsureSurface(viewport.WindowPixels).Canvas;
        canvas.ResetMatrix();
        canvas.Clear(Theme.Background);
        canvas.Save();
        canvas.Translate(viewport.ContentPixels.Left, viewport.ContentPixels.Top);
        // Scaling the canvas, not the picture, keeps text and edges sharp at any window size.
        canvas.Scale(viewport.Scale);
        canvas.ClipRect(WindowFiller is { IsVisible: true } ? WindowArea : new SKRect(0, 0, CanvasSize.Width, CanvasSize.Height));
        DrawScene(canvas);
        canvas.Restore();
        DimBars(canvas);
        canvas.Flush();

        var uploadStart = Stopwatch.GetTimestamp();
        using (var pixmap = surface!.PeekPixels())
            target.Upload(pixmap.GetPixels(), pixmap.RowBytes, surfaceSize);
        target.Compose();
        if (readBack) pixels = target.ReadPixels();

        var presentStart = Stopwatch.GetTimestamp();
        target.Present();
        pacer?.Presented();
        PresentedFrames++;
        var end = Stopwatch.GetTimestamp();

        var interval = lastDrawStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastDrawStart, turnStart).TotalMilliseconds;
        lastDrawStart = turnStart;
        FramePresented?.Invoke(new FrameTiming(
            Stopwatch.GetElapsedTime(turnStart, drawStart).TotalMilliseconds,
            Stopwatch.GetElapsedTime(drawStart, uploadStart).TotalMilliseconds,
            Stopwatch.GetElapsedTime(uploadStart, presentStart).TotalMilliseconds,
            Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds,
            interval));
        return true;
    }

    /// <summary>A dialog's or sheet's dimming covers the whole window, the bars beside the canvas too.</summary>
    private void DimBars(SKCanvas canvas)
    {
        var fills = Painter.WindowFills(Scene);
        if (fills.Count == 0) return;
        canvas.Save();
        canvas.ClipRect(viewport.ContentPixels, SKClipOperation.Difference);
        foreach (var fill in fills) canvas.DrawColor(fill, SKBlendMode.SrcOver);
        canvas.Restore();
    }

    private SKSurface EnsureSurface(SKSizeI size)
    {
        if (surface is not null && surfaceSize == size) return surface;
        surface?.Dispose();
        surface = SKSurface.Create(new SKImageInfo(size.Width, size.Height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Could not make a {size.Width}x{size.Height} drawing surface.");
        surfaceSize = size;
        return surface;
    }

    protected override void Dispose(bool disposing)
    {
        // Quit handlers and the audio channels go first, while the window system still runs.
        base.Dispose(disposing);
        if (Services is DesktopAppServices desktop) desktop.DetachDisplay(systemDisplay);
        surface?.Dispose();
        surface = null;
        cursors.Dispose();
        target?.Dispose();
        target = null;
        if (window != null) SDL3.SDL_DestroyWindow(window);
        window = null;
        if (videoStarted) SDL3.SDL_QuitSubSystem(VideoFlags);
        videoStarted = false;
    }
}
