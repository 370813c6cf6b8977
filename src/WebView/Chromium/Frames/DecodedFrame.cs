using System.Runtime.InteropServices;
using SkiaSharp;

namespace WebView.Chromium.Frames;

/// <summary>
/// A BGRA picture in native memory that never moves, so Skia can draw it in place. Frames go
/// round between the decoder and the main thread and are reused while their size fits.
/// </summary>
internal sealed unsafe class DecodedFrame : IDisposable
{
    private void* pixels;

    public DecodedFrame(int width, int height)
    {
        Info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque);
        pixels = NativeMemory.Alloc((nuint)Info.BytesSize64);
    }

    public SKImageInfo Info { get; }

    public IntPtr Pixels => (IntPtr)pixels;

    /// <summary>When the frame's bytes arrived from the browser (Stopwatch ticks).</summary>
    public long ReceivedTicks { get; set; }

    public long Sequence { get; set; }

    public bool Fits(int width, int height) => Info.Width == width && Info.Height == height;

    /// <summary>An image over these pixels, valid until the frame is reused or freed.</summary>
    public SKImage WrapAsImage() =>
        SKImage.FromPixels(Info, Pixels, Info.RowBytes) ?? throw new InvalidOperationException("Could not wrap the frame.");

    public void Dispose()
    {
        if (pixels is null) return;
        NativeMemory.Free(pixels);
        pixels = null;
    }
}
