/*
 * Shows one overlay per case over the splash screen, saves a screenshot and checks by pixels that
 * the backdrop dims and the card stands out. The scene is rendered to a bitmap before and after
 * the overlay opens, and Luma and Distance compare the sampled colours.
 */
using App.Dialogs;
using Engine.Threading;
using Engine.UI;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Dialogs;

public class DialogScreenshotTests
{
    /// <summary>
    /// Each name selects a case in the switch and also names the PNG. "loading-bar" is served by
    /// the default case, so a new shot needs a case of its own.
    /// </summary>
    public static TheoryData<string> Shots => new()
    {
        "dialog-over-splash",
        "connection-lost",
        "error-dialog",
        "loading-bar",
        "storage-full",
        "browser-missing-de",
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void The_overlay_over_the_splash_screen_looks_finished(string shot)
    {
        using var f = new DialogFixture();
        // A shot in another language leaves English behind for the tests that follow.
        using var english = new EnglishAfterwards();
        f.Host.Step();
        // Must be taken before the switch opens anything, since it is the brightness the dimmed
        // corner is compared with.
        using var before = Render(f);


        // The returned tasks are discarded, not awaited: the overlay has to stay open while it is
        // drawn.
        switch (shot)
        {
            case "dialog-over-splash":
                _ = Dialog.Show(f.Translate("disconnect-conf"), f.Translate("yes"), f.Translate("no"));
                break;
            case "connection-lost":
                _ = ConnectionLost.Show("", "");
                break;
            case "error-dialog":
                _ = ErrorDialog.Show("Login failed", f.Translate("bad-login"), f.Translate("btn-retry"), f.Translate("close"));
                break;
            case "storage-full":
                var full = new Modules.SaveFailure("accounts", "/home/player/.local/share/KorvaliShell/StoredData/accounts.dat", new IOException("No space left on device", 28));
                _ = RetryOrQuitDialog.Offer(() => f.Translate(StorageFaultPrompt.TitleKey), () => StorageFaultPrompt.Message(full), () => false, f.Host.Services);
                break;
            case "browser-missing-de":
                // Set before the offer, so the prompt's texts are looked up in German.
                Modules.Localization.Localization.SetLanguage("de");
                _ = RetryOrQuitDialog.Offer(() => f.Translate(App.Game.MissingBrowserPrompt.TitleKey), () => f.Translate(App.Game.MissingBrowserPrompt.TextKey), () => false, f.Host.Services);
                break;
            default:
                // The 60-second task outlasts the 2000 ms stepped below, so the bar is still up
                // when the picture is taken.
                _ = LoadingBar.ShowBar(Frame.Delay(60_000), "Connecting to the stadium…");
                break;
        }
        f.Host.StepFor(shot == "loading-bar" ? 2000 : 600);
        // The overlay is the root added last, hence the index from the end.
        var card = f.Host.Scene.Roots[^1].FindInChildren<Panel>("card")!;
        var path = Path.Combine(RepoPaths.Screenshots, shot + ".png");
        f.Host.SaveScreenshot(path);
        using var after = Render(f);

        Assert.True(File.Exists(path));
        // The screen beneath is dimmed: a corner is darker than it was.
        Assert.True(Luma(after.GetPixel(8, 8)) < Luma(before.GetPixel(8, 8)) - 4, "The backdrop should dim the screen.");
        // The card stands out from the dimmed backdrop, in the shell's raised surface colour.
        var inside = after.GetPixel((int)card.Bounds.Left + 6, (int)card.Bounds.MidY);
        // Sampled 6 pixels inside the card's left edge at mid-height. Channel differences of 10,
        // 12 and 15 add up to 37 and pass; 40 or more from both surface colours fails.
        Assert.True(Distance(inside, Theme.SurfaceRaised) < 40 || Distance(inside, Theme.Surface) < 40, $"Card colour {inside}.");
        Assert.True(card.Bounds.Width > 100 && card.Bounds.Height > 100);
    }

    /// <summary>
    /// Declared after the fixture, so it is disposed first, and it also runs when an assert fails.
    /// </summary>
    private sealed class EnglishAfterwards : IDisposable
    {
        public void Dispose() => Modules.Localization.Localization.SetLanguage("en");
    }

    /// <summary>
    /// The caller owns the bitmap and must dispose it; the canvas is released here.
    /// </summary>
    private static SKBitmap Render(DialogFixture f)
    {
        var bitmap = new SKBitmap(f.Host.CanvasSize.Width, f.Host.CanvasSize.Height);
        using var canvas = new SKCanvas(bitmap);
        f.Host.DrawScene(canvas);
        return bitmap;
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255: black gives 0, white 255.
    /// </summary>
    private static float Luma(SKColor c) => 0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue;

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
