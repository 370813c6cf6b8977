using SkiaSharp;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Frames;

/// <summary>
/// The page's picture: the screencast the browser sends (each frame acknowledged at once on the
/// connection's thread, its bytes handed to the <see cref="FrameDecoder"/>), the viewport it is
/// drawn at, and the newest decoded frame taken on the main thread.
/// </summary>
internal sealed class FrameStream : IDisposable
{
    private readonly ViewContext view;
    private readonly Action<Action> postToMain;
    private readonly int quality;
    private readonly FrameDecoder decoder;
    private volatile bool wanted = true;
    private volatile ViewportState viewport = new(540, 960, 1f);
    private int notifyQueued;
    private DecodedFrame? shownFrame;
    private SKImage? shownImage;
    private bool disposed;

    public FrameStream(ViewContext view, Action<Action> postToMain, int quality)
    {
        this.view = view;
        this.postToMain = postToMain;
        this.quality = Math.Clamp(quality, 1, 100);
        decoder = new FrameDecoder(OnPublished);
    }

    public event Action? FrameChanged;

    /// <summary>Whether frames are asked for (the view is visible).</summary>
    public bool Wanted
    {
        get => wanted;
        set => wanted = value;
    }

    public ViewportState Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public SKImage? CurrentImage => shownImage;

    public long Received => decoder.Received;

    public long Shown { get; private set; }

    public long ShownFrameReceivedTicks => shownFrame?.ReceivedTicks ?? 0;

    public void Attach(BrowserTarget target) =>
        target.Page.EventReceived += (method, d) =>
        {
            if (method != "Page.screencastFrame") return;
            DevTools.Fire(target.Page, "Page.screencastFrameAck", new { sessionId = d.Int("sessionId") ?? 0 });
            if (wanted && view.CurrentUrl.Length > 0 && d.Str("data") is { } data) decoder.Submit(data);
        };

    public async Task StartAsync(BrowserTarget target, ViewportState size)
    {
        // A running screencast keeps its old size and refuses a second start: stop it first
        // (stopping one that is not running is harmless).
        await StopAsync(target).ConfigureAwait(false);
        await target.Page.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality,
            maxWidth = (int)Math.Round(size.Width * size.Scale),
            maxHeight = (int)Math.Round(size.Height * size.Scale),
            everyNthFrame = 1,
        }).ConfigureAwait(false);
    }

    public static async Task StopAsync(BrowserTarget target) =>
        await target.Page.SendAsync("Page.stopScreencast").ConfigureAwait(false);

    public async Task ApplyViewportAsync(BrowserTarget target, ViewportState size)
    {
        await target.Page.SendAsync("Emulation.setDeviceMetricsOverride", new
        {
            width = size.Width,
            height = size.Height,
            deviceScaleFactor = size.Scale,
            mobile = false,
        }).ConfigureAwait(false);
        if (wanted) await StartAsync(target, size).ConfigureAwait(false);
    }

    private void OnPublished()
    {
        if (Interlocked.Exchange(ref notifyQueued, 1) == 0) postToMain(TakeFrame);
    }

    private void TakeFrame()
    {
        Volatile.Write(ref notifyQueued, 0);
        if (disposed) return;
        var frame = decoder.TakePublished();
        if (frame is null) return;
        shownImage?.Dispose();
        if (shownFrame is not null) decoder.Recycle(shownFrame);
        shownFrame = frame;
        shownImage = frame.WrapAsImage();
        Shown++;
        FrameChanged?.Invoke();
    }

    /// <summary>Main thread.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The decoder's thread may be in the middle of a frame; it is let go off the main thread.
        Task.Run(decoder.Dispose);
        shownImage?.Dispose();
        shownImage = null;
        shownFrame?.Dispose();
        shownFrame = null;
    }
}

internal sealed record ViewportState(int Width, int Height, float Scale);
