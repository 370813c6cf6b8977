/*
 * Serves a small page on a local server, opens it in the game screen and checks that it covers the
 * whole window, not just the canvas. The page reports its size and mouse presses through
 * ShellBridge, and the messages list collects these reports. The test resizes the window, waits
 * for the matching report, and samples pixels in the bar beside the canvas. The web address and
 * the web view factory are static settings, so they are set before the screen opens and put back
 * in the finally block.
 */
using App.Game;
using App.Screens;
using App.Settings;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>The game's page fills the real window at the window's size, bars included, and hears every resize.</summary>
public class GameWindowFillTests
{
    /// <summary>
    /// The same colour as the page's background, #1e884c; the two must change together or the bar
    /// check fails.
    /// </summary>
    private static readonly SKColor PageColour = new(0x1E, 0x88, 0x4C);

    /// <summary>
    /// The script's message formats, such as size:1080x960 and press:10,100, are matched word for
    /// word by the test.
    /// </summary>
    private const string Page =
        "<!doctype html><html><head><meta name=viewport content='width=device-width, initial-scale=1'></head>" +
        "<body style='margin:0;background:#1e884c'><script>" +
        "const size = () => ShellBridge.postMessage('size:' + innerWidth + 'x' + innerHeight);" +
        "addEventListener('load', size); addEventListener('resize', size);" +
        "addEventListener('mousedown', e => ShellBridge.postMessage('press:' + Math.round(e.clientX) + ',' + Math.round(e.clientY)));" +
        "</script></body></html>";

    [WindowFact]
    public void The_page_is_laid_out_at_the_windows_size_and_fills_the_bars_beside_the_canvas()
    {
        // The test body is synchronous, so it blocks here; Task.Run keeps the server's start off
        // the test's own synchronization context, where blocking could deadlock.
        var server = Task.Run(() => WindowDriving.ServePageAsync(Page)).GetAwaiter().GetResult();
        var origin = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
        // Works on a copy, so that the shared settings object is not edited and Reset can undo the
        // change.
        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = origin;
        URLSettings.Use(settings);
        var messages = new List<string>();
        try
        {
            using var services = new RecordingAppServices();
            using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = services });
            GameScreen.webViewFactory = GameWebView.Create;
            StartupScene.Load(host);
            var game = (GameScreen)ScreenManager.ReplaceScreen(ScreenType.Game)!;
            // Subscribed before the first tick after opening, because messages[0] is read below as
            // the size reported on load.
            game.webViewObject.Callbacks.ScriptMessage += messages.Add;
            WindowDriving.Tick(host, () => game.pageFramesDrawn > 0 && !game.webViewObject.IsLoadingScreenVisible, "the page", 60_000);
            // The window opens in the canvas's portrait shape: the game's own portrait layout.
            var opened = messages[0]["size:".Length..].Split('x').Select(int.Parse).ToArray();
            // A report of size:540x960 passes, since 960 is more than 540 * 1.5 = 810.
            Assert.True(opened[0] <= 540 && opened[1] > opened[0] * 1.5, "the page opens in a portrait shape: " + messages[0]);

            host.SetWindowSize(new SKSizeI(1080, 960));
            WindowDriving.Tick(host, () => messages.Contains("size:1080x960"), "the page's resize to the wide window");
            // The report comes from the page's script and can precede the redrawn frame, so the
            // capture waits a little longer.
            WindowDriving.Settle(host, 500);
            using (var wide = host.CaptureWindow())
            {
                host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "game-page-wide-window.png"));
                // The canvas's left offset is the width of the bar, so half of it is the bar's
                // middle: an offset of 270 gives a sample at 135.
                var bar = host.Viewport.ContentPixels.Left / 2;
                Assert.True(bar > 50, "the wide window has bars beside the canvas");
                AssertNear(PageColour, wide.GetPixel((int)bar, wide.Height / 2));
            }

            // A press in the bar on the left is a press on the page's left edge.
            var left = host.WindowArea.Left;
            // WindowArea is in canvas units, with its left edge outside the canvas here. If that
            // edge is -270, the click goes to -260 and the page must report 10.
            WindowDriving.Click(host, left + 10, 100);
            WindowDriving.Tick(host, () => messages.Contains("press:10,100"), "the press beside the canvas");

            // A native dialog over the game dims the page beside the canvas too.
            var dialog = host.Scene.Add(Panel.Scrim("TestScrim"));
            WindowDriving.Settle(host, 200);
            using (var dimmed = host.CaptureWindow())
            {
                var bar = dimmed.GetPixel((int)(host.Viewport.ContentPixels.Left / 2), dimmed.Height / 2);
                // The page's green is 0x88, or 136, so the dimmed bar must read below 96.
                Assert.True(bar.Green < PageColour.Green - 40, $"the page beside the canvas is dimmed under a dialog: {bar}");
            }
            dialog.Destroy();

            host.SetWindowSize(new SKSizeI(540, 1200));
            WindowDriving.Tick(host, () => messages.Contains("size:540x1200"), "the page's resize to the tall window");
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed here and the
            // server stops only after its page has gone.
            URLSettings.Reset();
            GameScreen.webViewFactory = null;
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Allows 10 per channel: red 40 passes against the page's 30, while 41 fails whatever the
    /// other channels are.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual)
    {
        var close = Math.Abs(expected.Red - actual.Red) <= 10 && Math.Abs(expected.Green - actual.Green) <= 10 && Math.Abs(expected.Blue - actual.Blue) <= 10;
        Assert.True(close, $"Expected {expected}, got {actual}.");
    }
}
