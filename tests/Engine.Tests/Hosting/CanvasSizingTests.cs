/*
 * Checks that the canvas takes, on each axis by itself, the smaller of the design size and the
 * window: 1000 x 400 gives 540 x 400, the width capped and the height following the window.
 */
using Engine.Hosting;
using SkiaSharp;

namespace Engine.Tests.Hosting;

public class CanvasSizingTests
{
    /// <summary>Window points, and the canvas laid out in them.</summary>
    public static TheoryData<int, int, int, int> Windows => new()
    {
        { 540, 960, 540, 960 },
        { 1080, 1920, 540, 960 },
        { 360, 640, 360, 640 },
        { 1000, 400, 540, 400 },
        { 480, 1200, 480, 960 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_is_the_design_size_or_the_window_when_that_is_smaller(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        var canvas = CanvasSizing.For(GameHost.DefaultCanvasSize, new SKSize(windowWidth, windowHeight));
        // Pixels equal points here, so Scale can be compared with a limit in points per unit.
        var viewport = CanvasViewport.Fit(canvas, new SKSize(windowWidth, windowHeight), new SKSizeI(windowWidth, windowHeight));

        Assert.Equal(new SKSizeI(canvasWidth, canvasHeight), canvas);
        Assert.True(viewport.Scale >= CanvasSizing.MinPointsPerUnit, $"scaled to {viewport.Scale}");
    }
}
