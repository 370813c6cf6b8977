using App.Screens;
using Engine.Logging;
using Engine.UI;
using SkiaSharp;

namespace App.Startup;

/// <summary>
/// Draws the splash's first picture once off screen, on a worker thread, while the main thread
/// opens the window. Loading the drawing library and the fonts and compiling the drawing code then
/// happens while the main thread waits on the window system, not when the window's first frame
/// is drawn. Nothing it makes is kept.
/// </summary>
public static class FirstFrameWarmUp
{
    public static Task Start() => Task.Run(Draw);

    private static void Draw()
    {
        try
        {
            var size = Engine.Hosting.GameHost.DefaultCanvasSize;
            using var surface = SKSurface.Create(new SKImageInfo(size.Width, size.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
            if (surface is null) return;
            var canvas = surface.Canvas;
            var bounds = SKRect.Create(size.Width, size.Height);
            canvas.Clear(Theme.Background);
            Shapes.FillVerticalGradient(canvas, bounds, 0, Theme.Background, Theme.BackgroundDeep);
            SplashIntro.Draw(canvas, bounds, 0);
            canvas.Flush();
        }
        catch (Exception e)
        {
            // Only time is lost: the window draws the same picture itself.
            Log.Warning("Drawing the splash ahead failed: " + e.Message);
        }
    }
}
