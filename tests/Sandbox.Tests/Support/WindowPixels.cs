using SkiaSharp;

namespace Sandbox.Tests.Support;

/// <summary>A capture of the window, read at canvas coordinates.</summary>
internal sealed class WindowPixels(SKBitmap pixels, float scale, SKRect content) : IDisposable
{
    public SKColor At(float x, float y) => pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));

    public void Dispose() => pixels.Dispose();
}
