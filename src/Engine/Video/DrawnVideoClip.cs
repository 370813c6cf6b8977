using SkiaSharp;

namespace Engine.Video;

/// <summary>An animation drawn in code: the delegate paints the moment it is given.</summary>
public sealed class DrawnVideoClip : VideoClip
{
    private readonly Action<SKCanvas, SKRect, double> draw;

    public DrawnVideoClip(double lengthMs, Action<SKCanvas, SKRect, double> draw)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthMs);
        ArgumentNullException.ThrowIfNull(draw);
        LengthMs = lengthMs;
        this.draw = draw;
    }

    public override double LengthMs { get; }

    public override void DrawFrame(SKCanvas canvas, SKRect bounds, double timeMs) => draw(canvas, bounds, timeMs);
}
