/*
 * Checks when FrameDecoder lets go of spare frame memory, and that frames in use survive it. Each
 * test decodes solid-colour JPEGs one at a time, recycles one frame to create a spare, moves a
 * manual clock forward, then asks for a stillness check. Decoding is awaited through an event the
 * decoder's callback sets, and the check by polling a counter. Colours identify the frames:
 * reading a pixel back shows whose content the memory holds.
 */
using Engine.Time;
using SkiaSharp;
using WebView.Chromium.Frames;

namespace WebView.Tests.Unit;

/// <summary>A still page gives back the decoder's spare frames; the shown frame stays and the
/// next frame decodes into fresh memory.</summary>
public sealed class FrameDecoderStillnessTests : IDisposable
{
    /// <summary>
    /// Limit in real time for a wait on the decoder; the manual clock has no part in it, and a wait
    /// ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly ManualClock clock = new(1000);
    /// <summary>
    /// Auto-reset, so one successful wait uses up the signal and the next Decode waits for a new
    /// one.
    /// </summary>
    private readonly AutoResetEvent published = new(false);
    private readonly FrameDecoder decoder;

    public FrameDecoderStillnessTests() => decoder = new FrameDecoder(() => published.Set(), clock);

    /// <summary>
    /// The limit is inclusive: 100 ms short of it the spare stays, exactly at it the count drops to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(FrameDecoder.StillReleaseMs - 100, 1)]
    [InlineData(FrameDecoder.StillReleaseMs, 0)]
    [InlineData(FrameDecoder.StillReleaseMs * 4, 0)]
    public void Spare_frames_are_kept_while_the_page_may_move_and_freed_once_it_is_still(double stillMs, int sparesLeft)
    {
        var first = Decode(SKColors.Red);
        var second = Decode(SKColors.Lime);
        // Only the recycled frame becomes a spare; the second is still held by the test and so is
        // not counted.
        decoder.Recycle(first);
        Assert.Equal(1, decoder.SpareCount);

        clock.Advance(stillMs);
        CheckStillness();

        Assert.Equal(sparesLeft, decoder.SpareCount);
        Assert.Equal(SKColors.Lime, PixelOf(second));
    }

    [Fact]
    public void After_the_spares_are_freed_the_next_frame_still_decodes()
    {
        var first = Decode(SKColors.Red);
        var shown = Decode(SKColors.Lime);
        decoder.Recycle(first);
        clock.Advance(FrameDecoder.StillReleaseMs);
        CheckStillness();
        Assert.Equal(0, decoder.SpareCount);

        var next = Decode(SKColors.Blue);

        Assert.Equal(SKColors.Blue, PixelOf(next));
        Assert.Equal(SKColors.Lime, PixelOf(shown));
        // The new frame must not be written over the shown one, so their pixel addresses have to
        // differ.
        Assert.NotEqual(shown.Pixels, next.Pixels);
    }

    public void Dispose()
    {
        // The decoder goes first, because its callback sets the event disposed after it.
        decoder.Dispose();
        published.Dispose();
    }

    private DecodedFrame Decode(SKColor color)
    {
        decoder.Submit(Jpeg(color));
        Assert.True(published.WaitOne(Patience), "no frame was decoded");
        return decoder.TakePublished() ?? throw new InvalidOperationException("nothing published");
    }

    private void CheckStillness()
    {
        // Read before the request, so a check that finishes at once still raises the count above
        // this value.
        var before = decoder.StillnessChecks;
        decoder.CheckStillness();
        Assert.True(SpinWait.SpinUntil(() => decoder.StillnessChecks > before, Patience), "the decoder did not look");
    }

    private static string Jpeg(SKColor color)
    {
        using var bitmap = new SKBitmap(64, 48);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 100);
        return Convert.ToBase64String(data.ToArray());
    }

    private static SKColor PixelOf(DecodedFrame frame)
    {
        using var image = frame.WrapAsImage();
        using var bitmap = SKBitmap.FromImage(image);
        // The centre of the 64 by 48 picture that Jpeg draws.
        var pixel = bitmap.GetPixel(32, 24);
        // JPEG is lossy: round each channel to the nearest of 0 or 255.
        static byte Snap(byte channel) => channel >= 128 ? (byte)255 : (byte)0;
        return new SKColor(Snap(pixel.Red), Snap(pixel.Green), Snap(pixel.Blue));
    }
}
