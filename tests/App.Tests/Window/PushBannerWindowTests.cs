/*
 * Shows a push banner over the start-up scene in a real window and judges it by its pixels. The
 * test ticks until the banner is fully shown, captures the window, and maps the banner's layout
 * bounds to window pixels with the viewport's scale and content offset. One sample checks the
 * card's colour and one scanned row checks that the title is drawn.
 */
using App.Push;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

public class PushBannerWindowTests
{
    [WindowFact]
    public void A_push_notification_shows_as_a_banner_over_the_shell_in_a_real_window()
    {
        using var services = new RecordingAppServices();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = services });
        StartupScene.Load(host);
        host.Tick();
        var banner = PushBanner.Show(host, "Match day!", "Your team plays in one hour. Set your line-up now.", () => { });
        var deadline = Environment.TickCount64 + 15_000;
        while (banner.Shown < 1 && Environment.TickCount64 < deadline) host.Tick();
        Assert.Equal(1, banner.Shown);
        host.Tick();

        using var pixels = host.CaptureWindow();
        host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "push-banner.png"));

        // The card's own colour fills its right part (past the text), inside the window's content.
        var scale = host.Viewport.Scale;
        var content = host.Viewport.ContentPixels;
        // Layout units are scaled first and then offset: with scale 2, content left 100 and a
        // right edge of 400, x is 100 + 376 * 2 = 852.
        var probe = new SKPointI((int)(content.Left + (banner.Bounds.Right - 24) * scale), (int)(content.Top + (banner.Bounds.Bottom - 8) * scale));
        var colour = pixels.GetPixel(probe.X, probe.Y);
        Assert.True(Distance(colour, Theme.SurfaceRaised) < 24, $"Banner colour {colour} at {probe}.");
        // The title is drawn: light pixels on the card's title row.
        var titleRow = (int)(content.Top + (banner.Bounds.MidY - 10) * scale);
        var lit = Enumerable.Range((int)(content.Left + banner.Bounds.Left * scale), (int)(banner.Bounds.Width * scale))
            .Count(x => Brightness(pixels.GetPixel(x, titleRow)) > 0.7f);
        Assert.True(lit > 10, $"Expected the title's light pixels, found {lit}.");
    }

    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255);

    /// <summary>
    /// Sum of the channel differences, from 0 to 765. Under the limit of 24, a difference of 7 in
    /// each channel passes (21) and 8 does not.
    /// </summary>
    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
