using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

/// <summary>A headless host with one full-canvas root widget to build screens on.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Root = Host.Scene.Add(new Widget("Root"));
    }

    public HeadlessHost Host { get; }

    public Widget Root { get; }

    public RecordingAppServices Services => Host.RecordingServices!;

    public T Add<T>(T widget) where T : Widget => Root.AddChild(widget);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Queue(InputEvent e) => Host.InputQueue.Enqueue(e);

    public void Press(float x, float y)
    {
        Queue(new PointerMoveEvent(new SKPoint(x, y)));
        Queue(new PointerDownEvent(new SKPoint(x, y)));
    }

    public void Move(float x, float y) => Queue(new PointerMoveEvent(new SKPoint(x, y)));

    public void Release(float x, float y) => Queue(new PointerUpEvent(new SKPoint(x, y)));

    /// <summary>Draws the scene as the window would and returns the pixel at a canvas point.</summary>
    public SKColor PixelAt(float x, float y)
    {
        using var bitmap = new SKBitmap(Host.CanvasSize.Width, Host.CanvasSize.Height);
        using (var canvas = new SKCanvas(bitmap)) Host.DrawScene(canvas);
        return bitmap.GetPixel((int)x, (int)y);
    }

    /// <summary>Draws the scene and fingerprints the pixels of a rectangle, to tell two looks apart.</summary>
    public string Fingerprint(SKRect rect)
    {
        using var bitmap = new SKBitmap(Host.CanvasSize.Width, Host.CanvasSize.Height);
        using (var canvas = new SKCanvas(bitmap)) Host.DrawScene(canvas);
        var hash = new HashCode();
        for (var y = (int)rect.Top; y < (int)rect.Bottom; y++)
            for (var x = (int)rect.Left; x < (int)rect.Right; x++)
                hash.Add(bitmap.GetPixel(x, y));
        return hash.ToHashCode().ToString("x8");
    }

    public void Dispose() => Host.Dispose();
}
