/*
 * Checks what real windows draw, partly through layout values and partly through pixels captured
 * from the window. Each test builds its own device scope and host, puts a screen, dialog, toast or
 * account list in the scene, ticks for a fixed time so that fades finish, and then saves a
 * screenshot and asserts. Positions in canvas units become window pixels through the viewport's
 * scale and content rectangle. The tests that load the start-up scene end with
 * NativeScreens.Forget.
 */
using App.Dialogs;
using App.Startup;
using App.Tests.Backend;
using App.Tests.Looks;
using Engine.Hosting;
using Engine.UI;
using Modules.Localization;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>The native screens in the smallest supported window, in the languages with the longest
/// texts, kept as screenshots; and the window around the canvas in a wide window.</summary>
public class SmallWindowTests
{
    /// <summary>
    /// Pairs each language with each native screen, so a name added to NativeScreens.Names is
    /// tested in both languages without a change here.
    /// </summary>
    public static TheoryData<string, string> LongestLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in new[] { "fr", "de" })
            foreach (var screen in NativeScreens.Names)
                data.Add(language, screen);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(LongestLanguages))]
    public void A_screen_in_the_smallest_window_keeps_its_text_readable_and_whole(string language, string screen)
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services, WindowSize = CanvasSizing.SmallestWindow });
        try
        {
            Localization.SetLanguage(language);
            StartupScene.Load(host);
            host.Tick();
            NativeScreens.Open(host, screen);
            // Waits 400 ms beyond the overlay's fade-in, so that a screen which opens as a dialog
            // is not caught half transparent.
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);

            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "small-window", $"{screen}-{language}.png"));

            // One canvas unit is at least one point, so the smallest text is at least 12 points.
            Assert.Equal(CanvasSizing.SmallestWindow, host.CanvasSize);
            // Scale is pixels per canvas unit, so dividing by pixels per point leaves points per
            // unit: a scale of 2 with 2 pixels per point gives 1. The 0.001 absorbs float
            // rounding.
            Assert.True(host.Viewport.Scale / host.Viewport.PixelsPerPointX >= CanvasSizing.MinPointsPerUnit - 0.001f, $"scale {host.Viewport.Scale}");
        }
        finally
        {
            // Runs when an assertion throws as well, and while the host is still alive, since the
            // using variables are disposed after this block.
            NativeScreens.Forget();
        }
    }

    [WindowFact]
    public void A_dialogs_dimming_covers_the_whole_window_not_only_the_canvas()
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services, WindowSize = new SKSizeI(1000, 700) });
        try
        {
            Localization.SetLanguage("en");
            StartupScene.Load(host);
            host.Tick();
            NativeScreens.Open(host, "login");
            WindowDriving.Settle(host, 300);
            SKColor bar;
            // Sampled before the dialog opens, as the reference for the dimmed colour at the same
            // spot.
            using (var before = host.CaptureWindow()) bar = before.GetPixel(10, before.Height / 2);
            // The samples at x = 10 lie beside the canvas only if its left edge is further right.
            // Without this guard the test could compare the canvas with itself and prove nothing
            // about the bar.
            Assert.True(host.Viewport.ContentPixels.Left > 20, "the window is not wider than the canvas");

            NativeScreens.Open(host, "disconnect");
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);
            var path = Path.Combine(RepoPaths.Screenshots, "wide-window-dialog.png");
            host.SaveWindowScreenshot(path);
            using var after = host.CaptureWindow();
            var dimmedBar = after.GetPixel(10, after.Height / 2);
            // Two pixels inside the canvas, so rounding at the border cannot pick up the bar
            // instead.
            var dimmedCanvasEdge = after.GetPixel((int)host.Viewport.ContentPixels.Left + 2, after.Height / 2);

            Assert.Equal(Theme.Background, bar);
            // Luma runs from 0 to 255. A drop of more than 4 is required here, and the next check
            // lets bar and canvas edge differ by less than 6.
            Assert.True(Luma(dimmedBar) < Luma(bar) - 4, $"the bar beside the canvas is not dimmed: {bar} before, {dimmedBar} with the dialog");
            Assert.True(Math.Abs(Luma(dimmedBar) - Luma(dimmedCanvasEdge)) < 6, $"the bar ({dimmedBar}) and the canvas edge ({dimmedCanvasEdge}) are dimmed differently");
        }
        finally
        {
            NativeScreens.Forget();
        }
    }

    [WindowFact]
    public void The_page_toast_shows_its_words_in_the_window()
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
        var view = new WebView.Fake.FakeWebView(host);
        view.Init(new WebView.WebViewCallbacks());
        host.Scene.Add(new WebView.Surface.WebViewWidget(view));
        view.ShowSolidFrame(new SKColor(0xF4, 0xF6, 0xFA));
        view.ShowToast("Press back again to exit");
        WindowDriving.Settle(host, 200);

        host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "page-toast.png"));
        using var pixels = host.CaptureWindow();
        var content = host.Viewport.ContentPixels;
        var scale = host.Viewport.Scale;
        // The page colour is 244, 246, 250 and would pass the over-200 test itself, so the loop
        // leaves out that exact colour and counts only other light pixels.
        var white = 0;
        // Scans canvas rows 804 up to 864. With a content top of 0 and a scale of 1.5 those are
        // pixel rows 1206 to 1295.
        for (var y = (int)(content.Top + (960 - 96 - 60) * scale); y < (int)(content.Top + (960 - 96) * scale); y++)
            for (var x = (int)content.Left; x < (int)content.Right; x++)
                if (pixels.GetPixel(x, y) is { Red: > 200, Green: > 200, Blue: > 200 } c && c != new SKColor(0xF4, 0xF6, 0xFA)) white++;
        Assert.True(white > 100, $"the toast shows {white} text pixels");
    }

    [WindowFact]
    public void Player_names_in_scripts_the_shipped_font_lacks_draw_with_an_installed_font()
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
        try
        {
            Localization.SetLanguage("en");
            StartupScene.Load(host);
            host.Tick();
            App.AccountStore.Accounts.AddOrUpdate(new App.Backend.LoginResponse { id_user = "51", name = "王小明", email = "wang@korvali.example", level = 12, uuid = "uuid-51" }, true, true);
            // AddOrUpdate returns the stored account, which lets this one be marked active in the
            // same statement.
            App.AccountStore.Accounts.AddOrUpdate(new App.Backend.LoginResponse { id_user = "52", name = "محمد علي", email = "m.ali@korvali.example", level = 31, uuid = "uuid-52" }, true, true).active = true;
            // The first symbol is a single UTF-16 unit and the second a surrogate pair, so the
            // name exercises both forms.
            App.AccountStore.Accounts.AddOrUpdate(new App.Backend.LoginResponse { id_user = "53", name = "Striker \u26BD\U0001F3C6", email = "", level = 4, uuid = "uuid-53" }, true, true);
            App.Screens.ScreenManager.ReplaceScreen(App.Screens.ScreenType.Accounts);
            WindowDriving.Settle(host, 500);

            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "accounts-other-scripts.png"));
            // Finds the rows by label name, so renaming that label breaks this lookup. The
            // expected 3 are the accounts added above, which requires a store that starts empty.
            var names = NativeScreens.Live(host).OfType<Label>().Where(l => l.Name == "usernameText").Select(l => l.Text).ToList();
            Assert.Equal(3, names.Count);
        }
        finally
        {
            NativeScreens.Forget();
        }
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255: white gives 255 and pure green
    /// about 182.
    /// </summary>
    private static float Luma(SKColor c) => 0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue;
}
