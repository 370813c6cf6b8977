using System.Diagnostics;
using SkiaSharp;
using WebView.Surface;

namespace WindowBench;

/// <summary>The shell's web view widget, noting when each press reaches it on the main thread.</summary>
internal sealed class StampedWebViewWidget(IWebViewSurface surface) : WebViewWidget(surface)
{
    public List<long> PressTicks { get; } = [];

    protected override void OnPointerDown(SKPoint point)
    {
        PressTicks.Add(Stopwatch.GetTimestamp());
        base.OnPointerDown(point);
    }
}
