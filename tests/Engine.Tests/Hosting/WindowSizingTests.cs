using Engine.Hosting;
using SkiaSharp;

namespace Engine.Tests.Hosting;

public class WindowSizingTests
{
    [Theory]
    // Fits as asked.
    [InlineData(1920, 1200, 540, 960)]
    // 1024 high: 92 % of it is 942 points, the width follows the aspect.
    [InlineData(1280, 1024, 529, 942)]
    // A small laptop screen.
    [InlineData(1366, 768, 397, 706)]
    // Narrow and tall: the width limits.
    [InlineData(400, 2000, 368, 654)]
    // Unknown screen: as asked.
    [InlineData(0, 0, 540, 960)]
    public void Shrinks_the_default_window_to_fit_the_screen_keeping_its_shape(int screenWidth, int screenHeight, int width, int height)
    {
        var size = WindowSizing.FitToScreen(new SKSizeI(540, 960), new SKSizeI(screenWidth, screenHeight));

        Assert.Equal(new SKSizeI(width, height), size);
    }
}
