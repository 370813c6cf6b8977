/*
 * Checks a video player against the clock of a headless host: when it finishes, when it asks for
 * frames, and what play, stop and a late entry into the scene do to its position. The clips are
 * drawn by callbacks, so no video file is needed, and most of the callbacks draw nothing. Time
 * passes only when the host is stepped, which lets a test stop just before or after the end. One
 * helper draws the scene off screen to read a pixel.
 */
using Engine.Hosting;
using Engine.Video;
using SkiaSharp;

namespace Engine.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// Clip length in milliseconds.
    /// </summary>
    private const double Length = 2000;

    [Fact]
    public void Finishes_once_after_its_length_on_the_host_clock()
    {
        using var host = new HeadlessHost();
        var player = host.Scene.Add(new VideoPlayer { Clip = new DrawnVideoClip(Length, (_, _, _) => { }) });
        var finished = 0;
        player.Finished += () => finished++;

        player.Play();
        host.StepFor(Length - 50);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, finished);

        // Goes from about 1950 to 2050 ms, past the end. The position must then read exactly 2000
        // and not the overshoot.
        host.StepFor(100);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(Length, player.PositionMs);

        // Another two lengths go by to show that the clip neither loops nor reports its end again.
        host.StepFor(Length * 2);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Asks_for_frames_only_while_it_plays()
    {
        using var host = new HeadlessHost();
        var player = host.Scene.Add(new VideoPlayer { Clip = new DrawnVideoClip(500, (_, _, _) => { }) });
        // Lets the first frames of a new scene go by, so that only frames asked for by the player
        // can change the count below.
        host.Step(5);

        var before = host.DrawnFrames;
        host.Step(10);
        Assert.Equal(before, host.DrawnFrames);

        player.Play();
        host.Step(10);
        // One drawn frame per step while playing. The ten steps must stay within the clip's 500
        // ms, or the count would fall short.
        Assert.Equal(before + 10, host.DrawnFrames);

        host.StepFor(600);
        // The count is taken after the end has passed, so the last frame drawn on finishing is not
        // held against the player.
        var afterEnd = host.DrawnFrames;
        host.Step(10);
        Assert.Equal(afterEnd, host.DrawnFrames);
    }

    [Fact]
    public void Stop_rewinds_without_finishing_and_play_starts_again_from_the_start()
    {
        using var host = new HeadlessHost();
        var player = host.Scene.Add(new VideoPlayer { Clip = new DrawnVideoClip(Length, (_, _, _) => { }) });
        var finished = 0;
        player.Finished += () => finished++;
        player.Play();
        host.StepFor(1000);

        // A second Play while playing does not restart.
        player.Play();
        host.StepFor(500);
        // Expects 1000 + 500 ms, with some room for whole frames. A restart by the second Play
        // would give about 500.
        Assert.InRange(player.PositionMs, 1490, 1520);

        player.Stop();
        // Waits twice the clip's length, so an end that was still pending after Stop would show
        // up.
        host.StepFor(Length * 2);
        Assert.Equal(0, finished);
        Assert.Equal(0, player.PositionMs);

        player.Play();
        host.StepFor(Length + 20);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_player_told_to_play_before_it_is_in_the_scene_starts_with_its_first_frame()
    {
        using var host = new HeadlessHost();
        // Moves the host's clock well past the clip's length first. A player that measured from
        // the clock's zero would be finished as soon as it joined.
        host.StepFor(5000);
        var player = new VideoPlayer { Clip = new DrawnVideoClip(Length, (_, _, _) => { }) };
        var finished = 0;
        player.Finished += () => finished++;

        player.Play();
        host.Scene.Add(player);
        // Reaches 1900 of 2000 ms counted from joining the scene; the 200 ms below then cross the
        // end.
        host.StepFor(Length - 100);

        Assert.Equal(0, finished);
        host.StepFor(200);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Draws_the_moment_it_has_reached_inside_its_rectangle()
    {
        using var host = new HeadlessHost();
        // Red for the first second, green after.
        var clip = new DrawnVideoClip(Length, (canvas, bounds, t) =>
        {
            using var paint = new SKPaint { Color = t < 1000 ? SKColors.Red : SKColors.Lime };
            canvas.DrawRect(bounds, paint);
        });
        var player = host.Scene.Add(new VideoPlayer { Clip = clip });
        player.SetFrame(100, 100, 200, 200);

        // Before Play the player already draws its clip at position 0, hence red.
        Assert.Equal(SKColors.Red, PixelAt(host, 200, 200));
        player.Play();
        host.StepFor(1200);
        Assert.Equal(SKColors.Lime, PixelAt(host, 200, 200));
        // Outside the player's rectangle nothing is drawn.
        Assert.NotEqual(SKColors.Lime, PixelAt(host, 50, 50));
        // Runs past the end, where the last moment stays on show. Stop then rewinds, and the red
        // start is back.
        host.StepFor(Length);
        Assert.Equal(SKColors.Lime, PixelAt(host, 200, 200));
        player.Stop();
        Assert.Equal(SKColors.Red, PixelAt(host, 200, 200));
    }

    /// <summary>
    /// Draws the scene anew on a surface of the canvas's size, without stepping the host, so the
    /// player's time does not move. One pixel equals one canvas unit, so canvas coordinates can be
    /// used directly.
    /// </summary>
    private static SKColor PixelAt(HeadlessHost host, int x, int y)
    {
        using var surface = SKSurface.Create(new SKImageInfo(host.CanvasSize.Width, host.CanvasSize.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        host.DrawScene(surface.Canvas);
        using var bitmap = new SKBitmap(surface.Canvas.DeviceClipBounds.Width, surface.Canvas.DeviceClipBounds.Height);
        // Copies the surface into memory the bitmap owns, converting to the bitmap's pixel format
        // if it differs.
        surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap.GetPixel(x, y);
    }
}
