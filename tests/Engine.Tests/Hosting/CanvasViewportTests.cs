using Engine.Hosting;
using SkiaSharp;

namespace Engine.Tests.Hosting;

public class CanvasViewportTests
{
    private static readonly SKSizeI Canvas = new(540, 960);

    // window points, window pixels, a pointer position in points, where it lands on the canvas
    public static TheoryData<SKSize, SKSizeI, SKPoint, SKPoint> Mappings => new()
    {
        // Exact fit.
        { new SKSize(540, 960), new SKSizeI(540, 960), new SKPoint(270, 480), new SKPoint(270, 480) },
        // HiDPI: twice the pixels, pointer still in points.
        { new SKSize(540, 960), new SKSizeI(1080, 1920), new SKPoint(135, 240), new SKPoint(135, 240) },
        // Half size window: every point is two canvas units.
        { new SKSize(270, 480), new SKSizeI(270, 480), new SKPoint(135, 240), new SKPoint(270, 480) },
        // Wide window: bars of 370 on each side.
        { new SKSize(1280, 960), new SKSizeI(1280, 960), new SKPoint(370, 0), new SKPoint(0, 0) },
        { new SKSize(1280, 960), new SKSizeI(1280, 960), new SKPoint(910, 960), new SKPoint(540, 960) },
        // Over the left bar: outside the canvas, so nothing on it is hit.
        { new SKSize(1280, 960), new SKSizeI(1280, 960), new SKPoint(100, 480), new SKPoint(-270, 480) },
        // Tall window: bars of 120 above and below.
        { new SKSize(540, 1200), new SKSizeI(540, 1200), new SKPoint(270, 120), new SKPoint(270, 0) },
        // Wide and HiDPI: scale 2 pixels per unit, a 460-pixel bar = 230 points.
        { new SKSize(1000, 960), new SKSizeI(2000, 1920), new SKPoint(230, 0), new SKPoint(0, 0) },
        { new SKSize(1000, 960), new SKSizeI(2000, 1920), new SKPoint(500, 480), new SKPoint(270, 480) },
        // Fractional density (150 %): 810x1440 pixels for 540x960 points.
        { new SKSize(540, 960), new SKSizeI(810, 1440), new SKPoint(540, 960), new SKPoint(540, 960) },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Maps_window_points_to_canvas_units(SKSize points, SKSizeI pixels, SKPoint pointer, SKPoint expected)
    {
        var viewport = CanvasViewport.Fit(Canvas, points, pixels);

        var actual = viewport.WindowToCanvas(pointer);

        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Theory]
    [InlineData(540, 960, 1f, 0, 0)]
    [InlineData(1080, 1920, 2f, 0, 0)]
    [InlineData(1280, 960, 1f, 370, 0)]
    [InlineData(540, 1200, 1f, 0, 120)]
    // 541 wide leaves half a pixel: the canvas starts on a whole pixel.
    [InlineData(541, 960, 1f, 0, 0)]
    [InlineData(800, 600, 0.625f, 231, 0)]
    public void Places_the_canvas_centred_at_a_uniform_scale(int pixelWidth, int pixelHeight, float scale, float left, float top)
    {
        var viewport = CanvasViewport.Fit(Canvas, new SKSize(pixelWidth, pixelHeight), new SKSizeI(pixelWidth, pixelHeight));

        Assert.Equal(scale, viewport.Scale, 4);
        Assert.Equal(left, viewport.ContentPixels.Left);
        Assert.Equal(top, viewport.ContentPixels.Top);
        Assert.Equal(540 * scale, viewport.ContentPixels.Width, 3);
        Assert.Equal(960 * scale, viewport.ContentPixels.Height, 3);
    }

    [Fact]
    public void Canvas_rectangles_go_back_to_the_window_points_they_came_from()
    {
        var viewport = CanvasViewport.Fit(Canvas, new SKSize(1000, 960), new SKSizeI(2000, 1920));
        var field = new SKRect(40, 300, 500, 360);

        var inWindow = viewport.CanvasToWindow(field);
        var topLeft = viewport.WindowToCanvas(new SKPoint(inWindow.Left, inWindow.Top));
        var bottomRight = viewport.WindowToCanvas(new SKPoint(inWindow.Right, inWindow.Bottom));

        Assert.Equal(field.Left, topLeft.X, 3);
        Assert.Equal(field.Top, topLeft.Y, 3);
        Assert.Equal(field.Right, bottomRight.X, 3);
        Assert.Equal(field.Bottom, bottomRight.Y, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(540, 0)]
    [InlineData(0, 960)]
    public void A_window_without_pixels_is_empty_and_hits_nothing(int pixelWidth, int pixelHeight)
    {
        var viewport = CanvasViewport.Fit(Canvas, new SKSize(pixelWidth, pixelHeight), new SKSizeI(pixelWidth, pixelHeight));

        Assert.True(viewport.IsEmpty);
        var hit = viewport.WindowToCanvas(new SKPoint(10, 10));
        Assert.True(hit.X < 0 && hit.Y < 0);
    }
}
