using SkiaSharp;

namespace Engine.Video;

/// <summary>A short moving picture of fixed length that can draw any moment of itself.</summary>
public abstract class VideoClip
{
    public abstract double LengthMs { get; }

    /// <summary>Draws the picture at <paramref name="timeMs"/> (0..<see cref="LengthMs"/>) into <paramref name="bounds"/>.</summary>
    public abstract void DrawFrame(SKCanvas canvas, SKRect bounds, double timeMs);
}
