using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using Sandbox.Review;
using Sandbox.Sheets;
using SkiaSharp;
using Tests.Shared;

namespace Sandbox.Tests.Window;

/// <summary>The store review sheet in a real window, over a screen-like backdrop.</summary>
public class ReviewSheetWindowTests
{
    private static readonly SKColor Gold = new(0xF7, 0xB9, 0x3E);

    [WindowFact]
    public void The_review_sheet_lights_the_stars_under_the_pointer_and_submits_them()
    {
        using var host = new WindowHost(new WindowHostOptions { Title = "Korvali", Audio = false, Services = new RecordingAppServices() });
        var screen = host.Scene.Add(new Panel("backdrop") { Background = Theme.Background, GradientBottom = Theme.BackgroundDeep });
        screen.Stretch();
        screen.AddChild(new Label("Club news", "heading") { FontSize = Theme.FontHeadline, Bold = true, Color = Theme.TextPrimary }).Row(96, 40, Theme.SpaceXL);
        host.Tick();
        var store = new ReviewSandbox(host, new ReviewSandboxSettings());
        var launch = Launch(host, store);
        ReviewSheet? sheet = null;
        Tick(host, () => (sheet = store.OpenSheet) is not null, "the review sheet");
        sheet!.Rate(3);
        var fourth = sheet.StarBounds(3);
        for (var attempt = 0; attempt < 20 && sheet.LitStars != 4; attempt++)
        {
            host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(fourth.MidX, fourth.MidY)));
            for (var i = 0; i < 3; i++) host.Tick();
        }
        Assert.Equal(4, sheet.LitStars);

        var path = Path.Combine(RepoPaths.Screenshots, "review-sheet.png");
        host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));
        using (var pixels = host.CaptureWindow())
        {
            var scale = host.Viewport.Scale;
            var content = host.Viewport.ContentPixels;
            SKColor At(float x, float y) => pixels.GetPixel((int)(content.Left + x * scale), (int)(content.Top + y * scale));
            var lit = sheet.StarBounds(3);
            var dark = sheet.StarBounds(4);
            Assert.True(Near(At(lit.MidX, lit.MidY), Gold), $"The hovered star is not lit: {At(lit.MidX, lit.MidY)}.");
            Assert.False(Near(At(dark.MidX, dark.MidY), Gold), "The fifth star is lit without the pointer on it.");
            var card = sheet.CardBounds;
            Assert.True(Brightness(At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The screen around the sheet is not dimmed.");
        }

        host.InputQueue.Enqueue(new KeyDownEvent(Key.Enter, KeyModifiers.None));
        host.InputQueue.Enqueue(new KeyUpEvent(Key.Enter, KeyModifiers.None));
        Tick(host, () => launch.IsCompleted, "the end of the review flow");
        Assert.Equal(3, store.LastRating);
    }

    private static Task Launch(WindowHost host, ReviewSandbox store)
    {
        var done = new TaskCompletionSource();
        host.Post(async () =>
        {
            var (info, _) = await store.RequestReviewFlow();
            await store.LaunchReviewFlow(info!);
            done.SetResult();
        });
        return done.Task;
    }

    private static void Tick(WindowHost host, Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done() && Environment.TickCount64 < deadline) host.Tick();
        Assert.True(done(), $"Waited 10 s of real time for {what}.");
    }

    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 40;

    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / (3f * 255);
}
