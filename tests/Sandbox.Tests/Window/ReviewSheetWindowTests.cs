/*
 * Runs the review flow in a real window and checks the sheet by its state and by its drawn pixels.
 * Launch posts the flow to the host and returns a task, while the test thread goes on ticking the
 * window until the sheet opens and later until the task ends. In between, the test sets a rating,
 * hovers another star and submits with Enter.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Sandbox.Review;
using Sandbox.Sheets;
using Sandbox.Tests.Support;
using SkiaSharp;
using Tests.Shared;
using static Sandbox.Tests.Support.SheetWindow;

namespace Sandbox.Tests.Window;

/// <summary>The store review sheet in a real window, over a screen-like backdrop.</summary>
public class ReviewSheetWindowTests
{
    private static readonly SKColor Gold = new(0xF7, 0xB9, 0x3E);

    [WindowFact]
    public void The_review_sheet_lights_the_stars_under_the_pointer_and_submits_them()
    {
        using var window = SheetWindow.Open("Club news");
        var host = window.Host;
        host.Tick();
        var store = new ReviewSandbox(host, new ReviewSandboxSettings());
        var launch = Launch(host, store);
        ReviewSheet? sheet = null;
        window.Tick(() => (sheet = store.OpenSheet) is not null, "the review sheet");
        // The rating and the hover differ on purpose: three stars are set, then the pointer lights
        // a fourth. StarBounds counts from zero, so index 3 is the fourth star.
        sheet!.Rate(3);
        var fourth = sheet.StarBounds(3);
        window.HoverUntil(new SKPoint(fourth.MidX, fourth.MidY), () => sheet.LitStars == 4);
        Assert.Equal(4, sheet.LitStars);

        window.Screenshot("review-sheet.png");
        using (var pixels = window.Capture())
        {
            var lit = sheet.StarBounds(3);
            var dark = sheet.StarBounds(4);
            Assert.True(Near(pixels.At(lit.MidX, lit.MidY), Gold, 40), $"The hovered star is not lit: {pixels.At(lit.MidX, lit.MidY)}.");
            Assert.False(Near(pixels.At(dark.MidX, dark.MidY), Gold, 40), "The fifth star is lit without the pointer on it.");
            var card = sheet.CardBounds;
            Assert.True(Brightness(pixels.At(card.Left / 2, card.Top / 2)) < Brightness(Theme.Background), "The screen around the sheet is not dimmed.");
        }

        window.Press(Key.Enter);
        window.Tick(() => launch.IsCompleted, "the end of the review flow");
        // Enter submits the rating of 3 that was set, not the 4 stars lit by the hover.
        Assert.Equal(3, store.LastRating);
    }

    private static Task Launch(WindowHost host, ReviewSandbox store)
    {
        // Completed only after LaunchReviewFlow has finished, so the returned task marks the end
        // of the whole flow.
        var done = new TaskCompletionSource();
        host.Post(async () =>
        {
            var (info, _) = await store.RequestReviewFlow();
            await store.LaunchReviewFlow(info!);
            done.SetResult();
        });
        return done.Task;
    }
}
