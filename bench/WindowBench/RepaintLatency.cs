using System.Diagnostics;
using Engine.Hosting;
using Engine.Threading;
using SkiaSharp;

namespace WindowBench;

/// <summary>
/// A script recolours the page's marker square; each sample times evaluate -> the first frame
/// with the new colour is presented in the window, and evaluate -> that same frame's bytes came
/// from Chromium. The difference is the shell's own share: decode, hand-over to the main thread,
/// the wait for the next turn of the loop, drawing and presenting.
/// </summary>
internal sealed record RepaintLatency(List<double> ArrivedMs, List<double> PresentedMs, List<double> ShellShareMs, List<double> ToMainThreadMs, List<double> PresentCallMs, int Missed)
{
    private static readonly TimeSpan SampleLimit = TimeSpan.FromSeconds(3);

    public static async Task<RepaintLatency> MeasureAsync(BenchWindow window, int samples)
    {
        var arrived = new List<double>();
        var presented = new List<double>();
        var share = new List<double>();
        var toMain = new List<double>();
        var presentCall = new List<double>();
        var missed = 0;
        bool? wanted = null;
        long presentedAt = 0, arrivedAt = 0, takenAt = 0, lastTaken = 0;
        double presentMs = 0;
        void OnTaken() => lastTaken = Stopwatch.GetTimestamp();
        void OnPresented(FrameTiming timing)
        {
            if (wanted is not { } blue || !MarkerShows(window.View.CurrentFrame, blue)) return;
            presentedAt = Stopwatch.GetTimestamp();
            arrivedAt = window.View.ShownFrameReceivedTicks;
            takenAt = lastTaken;
            presentMs = timing.PresentMs;
            wanted = null;
        }

        // The view raises FrameChanged on the main thread as it takes a decoded frame.
        window.View.FrameChanged += OnTaken;
        window.Host.FramePresented += OnPresented;
        try
        {
            // One more than asked for: the first sample starts from the page's initial colour and is dropped.
            for (var i = 0; i <= samples; i++)
            {
                var blue = i % 2 == 0;
                presentedAt = 0;
                wanted = blue;
                var start = Stopwatch.GetTimestamp();
                window.View.EvaluateJS($"document.getElementById('marker').style.background = '{(blue ? "#0000ff" : "#ff0000")}'");
                await Frame.WaitUntil(() => wanted is null || Stopwatch.GetElapsedTime(start) > SampleLimit);
                wanted = null;
                if (i > 0)
                {
                    if (presentedAt == 0)
                    {
                        missed++;
                    }
                    else
                    {
                        arrived.Add(WallClock.Ms(start, arrivedAt));
                        presented.Add(WallClock.Ms(start, presentedAt));
                        share.Add(WallClock.Ms(arrivedAt, presentedAt));
                        toMain.Add(WallClock.Ms(arrivedAt, takenAt));
                        presentCall.Add(presentMs);
                    }
                }
                // Spread the samples over the phase of the loop and of the page's frames.
                await Frame.Delay(120 + Random.Shared.Next(0, 17));
            }
        }
        finally
        {
            window.Host.FramePresented -= OnPresented;
            window.View.FrameChanged -= OnTaken;
        }
        return new RepaintLatency(arrived, presented, share, toMain, presentCall, missed);
    }

    /// <summary>Whether the marker square in a page frame has the colour asked for (JPEG keeps a
    /// pure red and a pure blue far apart).</summary>
    private static bool MarkerShows(SKImage? frame, bool blue)
    {
        if (frame is null) return false;
        using var pixels = frame.PeekPixels();
        if (pixels is null) return false;
        var c = pixels.GetPixelColor(Math.Min(20, pixels.Width - 1), Math.Min(20, pixels.Height - 1));
        return blue ? c.Blue > 160 && c.Red < 96 : c.Red > 160 && c.Blue < 96;
    }
}
