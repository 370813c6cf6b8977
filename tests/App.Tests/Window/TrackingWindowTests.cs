/*
 * Opens the tracking pre-prompt in a real window, moves the pointer onto its second button and
 * compares captured pixels with theme colours. Button bounds are in canvas units, while the
 * capture is in window pixels, so samples go through a local conversion. The local data instance
 * is static and is set before the screen is opened, then dropped in the finally block together
 * with the resource templates.
 */
using App.Screens;
using App.Startup;
using App.Tests.Backend;
using App.Tracking;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Modules;
using Modules.Localization;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>The tracking pre-prompt in a real window, kept as a screenshot.</summary>
public class TrackingWindowTests
{
    [WindowFact]
    public void The_tracking_pre_prompt()
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
        try
        {
            Localization.SetLanguage("en");
            StartupScene.Load(host);
            host.Tick();
            AppLocalData.instance = new AppLocalData(2, 1);
            ScreenManager.ReplaceScreen(ScreenType.ATTPreprompt);
            var screen = Assert.IsType<ATTPrepromptScreen>(ScreenManager.currentScreen);
            WindowDriving.Settle(host, 300);
            // The pointer rests on "Not now", so its hover look is in the picture.
            var deny = screen.version1.SecondaryButton!.Bounds;
            // Sends the move again until the button reports hover, with three frames after each
            // move. It gives up after 20 tries, or 60 frames, and the assertion below then fails.
            for (var attempt = 0; attempt < 20 && !screen.version1.SecondaryButton.IsHovered; attempt++)
            {
                host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(deny.MidX, deny.MidY)));
                for (var i = 0; i < 3; i++) host.Tick();
            }
            Assert.True(screen.version1.SecondaryButton.IsHovered);
            WindowDriving.Settle(host, 200);

            var path = Path.Combine(RepoPaths.Screenshots, "att-preprompt.png");
            using var pixels = host.CaptureWindow();
            host.SaveWindowScreenshot(path);

            Assert.True(File.Exists(path));
            var content = host.Viewport.ContentPixels;
            var scale = host.Viewport.Scale;
            // Converts canvas units to a window pixel: with a content left of 100 and a scale of
            // 1.5, x = 4 lands on pixel 106.
            SKColor At(float x, float y) => pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
            var corner = At(4, 4);
            // The three channels together must stay below 180, an average under 60 each.
            Assert.True(corner.Red + corner.Green + corner.Blue < 180, $"Expected the dark backdrop in the corner, found {corner}.");
            var agree = screen.version1.PrimaryButton.Bounds;
            Assert.True(Distance(At(agree.Left + 12, agree.MidY), Theme.Primary) < 60, "The agree button is not drawn in the accent colour.");
            Assert.True(Distance(At(deny.Left + 12, deny.MidY), Theme.SurfaceHover) < 40, "The hovered button does not show its hover fill.");
        }
        finally
        {
            Engine.Resources.Resources.Templates.Clear();
            AppLocalData.Forget();
        }
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha ignored: 0 for equal colours, about 441 from black
    /// to white. The limits of 60 and 40 above are on this scale. Byte differences are computed as
    /// int, so a negative one does not wrap.
    /// </summary>
    private static float Distance(SKColor a, SKColor b) =>
        MathF.Sqrt((a.Red - b.Red) * (a.Red - b.Red) + (a.Green - b.Green) * (a.Green - b.Green) + (a.Blue - b.Blue) * (a.Blue - b.Blue));
}
