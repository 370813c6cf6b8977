/*
 * Loads the start-up scene in a real window, ticks until the splash screen's intro task completes,
 * and then checks the captured picture. The intro advances only while the host ticks, so the loop
 * pumps frames against a deadline in real time. Light pixels are counted along a single row to
 * show that the name was drawn.
 */
using App.Screens;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

public class SplashWindowTests
{
    [WindowFact]
    public void The_start_up_scene_shows_the_splash_screen_in_a_real_window()
    {
        using var services = new RecordingAppServices();
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = ShellApp.Title,
            Audio = false,
            Services = services,
        });
        StartupScene.Load(host);
        host.Tick();
        var splash = Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        var deadline = Environment.TickCount64 + 15_000;
        while (!splash.introFinished.IsCompleted && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(splash.introFinished.IsCompleted, "The intro did not finish within 15 s of real time.");
        host.Tick();

        using var pixels = host.CaptureWindow();
        var path = Path.Combine(RepoPaths.Screenshots, "splash-window.png");
        host.SaveWindowScreenshot(path);

        Assert.True(File.Exists(path));
        // The intro ends on the light name under the crest, on the dark background.
        var content = host.Viewport.ContentPixels;
        // The row is a share of the content height, so it follows the window size: at a height of
        // 800 it lies about 444 pixels below the content's top.
        var row = (int)(content.Top + content.Height * 0.555f);
        var lit = Enumerable.Range((int)content.Left, (int)content.Width)
            .Count(x => Brightness(pixels.GetPixel(x, row)) > 0.6f);
        Assert.True(lit > 5, $"Expected text across the middle of the splash, found {lit} light pixels.");
    }

    /// <summary>
    /// Mean of the three channels on a scale from 0 to 1; the limit of 0.6 means a channel sum
    /// above 459.
    /// </summary>
    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255);
}
