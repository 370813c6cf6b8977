/*
 * Checks how a clip made of still images picks a frame for a time, fits it into a rectangle and
 * refuses bad arguments. The constructor makes four images of one colour each, so a drawn pixel
 * tells which frame was used.
 */
using Engine.Video;
using SkiaSharp;

namespace Engine.Tests.Video;

public sealed class FrameSequenceClipTests : IDisposable
{
    /// <summary>
    /// The test owns these images and the clips only use them. xUnit creates a new instance for
    /// each case, so the list is built and released each time.
    /// </summary>
    private readonly List<SKImage> frames = [];

    public FrameSequenceClipTests()
    {
        foreach (var color in new[] { SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.Yellow })
        {
            using var bitmap = new SKBitmap(8, 8);
            bitmap.Erase(color);
            // The image takes its own copy of the pixels, so the bitmap can be disposed straight
            // away.
            frames.Add(SKImage.FromBitmap(bitmap));
        }
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(99.9, 0)]
    [InlineData(100, 1)]
    [InlineData(250, 2)]
    [InlineData(399, 3)]
    // At and after the end the last frame holds.
    [InlineData(400, 3)]
    [InlineData(100_000, 3)]
    public void Shows_each_frame_for_its_share_of_time(double timeMs, int expectedFrame)
    {
        var clip = new FrameSequenceClip(frames, framesPerSecond: 10);

        // Four frames at 10 per second last 100 ms each, 400 in all; 250 ms falls in frame 2.
        Assert.Equal(400, clip.LengthMs);
        Assert.Equal(expectedFrame, clip.FrameIndexAt(timeMs));
    }

    [Fact]
    public void Draws_the_current_frame_fitted_into_the_rectangle()
    {
        var clip = new FrameSequenceClip(frames, framesPerSecond: 10);
        using var bitmap = new SKBitmap(100, 50);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);

        // At 250 ms the blue frame is due. The 8 by 8 image grows to 50 by 50 and covers x 25 to
        // 75, so x 5 stays black.
        clip.DrawFrame(canvas, new SKRect(0, 0, 100, 50), 250);

        // Square frames in a wide rectangle: centred, the sides left alone.
        Assert.Equal(SKColors.Blue, bitmap.GetPixel(50, 25));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(5, 25));
    }

    [Fact]
    public void Refuses_an_empty_sequence_or_a_rate_that_is_not_positive()
    {
        Assert.Throws<ArgumentException>(() => new FrameSequenceClip([], 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameSequenceClip(frames, 0));
        // NaN is neither above nor below zero, so a plain "less than or equal to zero" test would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameSequenceClip(frames, double.NaN));
    }

    public void Dispose()
    {
        foreach (var frame in frames) frame.Dispose();
    }
}
