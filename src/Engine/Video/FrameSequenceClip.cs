using SkiaSharp;

namespace Engine.Video;

/// <summary>Pictures shown one after another at a fixed rate, each fitted into the player's
/// rectangle without distortion. The caller keeps ownership of the images.</summary>
public sealed class FrameSequenceClip : VideoClip
{
    private readonly IReadOnlyList<SKImage> frames;
    private readonly double framesPerSecond;

    public FrameSequenceClip(IReadOnlyList<SKImage> frames, double framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException("A frame sequence needs at least one frame.", nameof(frames));
        if (!(framesPerSecond > 0) || double.IsInfinity(framesPerSecond)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        this.frames = frames;
        this.framesPerSecond = framesPerSecond;
    }

    public override double LengthMs => frames.Count * 1000.0 / framesPerSecond;

    public int FrameCount => frames.Count;

    /// <summary>The frame on screen at <paramref name="timeMs"/>; the last one holds at and after the end.</summary>
    public int FrameIndexAt(double timeMs)
    {
        if (!(timeMs > 0)) return 0;
        var index = (long)Math.Floor(timeMs * framesPerSecond / 1000.0);
        return (int)Math.Min(index, frames.Count - 1);
    }

    public override void DrawFrame(SKCanvas canvas, SKRect bounds, double timeMs)
    {
        var image = frames[FrameIndexAt(timeMs)];
        if (image.Width <= 0 || image.Height <= 0 || bounds.Width <= 0 || bounds.Height <= 0) return;
        var scale = Math.Min(bounds.Width / image.Width, bounds.Height / image.Height);
        var width = image.Width * scale;
        var height = image.Height * scale;
        var target = SKRect.Create(bounds.MidX - width / 2, bounds.MidY - height / 2, width, height);
        canvas.DrawImage(image, target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }
}
