/*
 * Signs in to the demo game, clicks the page's logout, then captures the window after each tick to
 * check that no frame is half near-white or more. Watch keeps its findings in locals shared with
 * the test: the frame count, the highest share NearWhiteShare returned and whether the loading
 * cover was seen. The assertions run after the loops, so a single bright frame still counts when
 * later ones are dark.
 */
using App.Screens;
using EndToEnd.Tests.Support;
using SkiaSharp;
using Tests.Shared;

namespace EndToEnd.Tests.Scenarios;

/// <summary>Every frame the window presents from the page's logout to the game signed in again.</summary>
public class LogoutFramesTests
{
    [WindowFact]
    public void Logging_out_and_back_in_never_flashes_the_window_white()
    {
        using var shell = DemoGameWindow.Open();
        var host = shell.Host;
        var shots = new ScenarioShots("logout-frames");
        shell.Start();
        shell.AcceptConsent();
        var game = shell.WaitForGame();
        host.TickFor(500);

        var frames = 0;
        var whitest = 0.0;
        var coverWasUp = false;
        var shotAfterCover = false;
        void Watch()
        {
            host.Tick();
            using var frame = host.CaptureWindow();
            frames++;
            var share = NearWhiteShare(frame);
            if (share > whitest)
            {
                whitest = share;
                // Only a new highest share gets here, so a run of equally white frames takes one
                // shot.
                if (share > 0.5) shots.Take(host, "white-frame");
            }
            // The frame right after the page's loading cover lifts is where a blank page used to show.
            if (ScreenManager.currentScreen is GameScreen g && g != game)
            {
                // The cover must be seen up first; otherwise a new screen that has not raised it
                // yet would pass for one whose cover has lifted.
                if (g.webViewObject.IsLoadingScreenVisible) coverWasUp = true;
                else if (coverWasUp && !shotAfterCover)
                {
                    shotAfterCover = true;
                    shots.Take(host, "cover-lifted");
                }
            }
        }

        game.CallJS("[...document.querySelectorAll('.card [data-event=\"logout\"]')].pop().click()");
        // A different GameScreen instance marks the new sign-in, since the old one may still be
        // current just after the click. Running out of time only ends the loop; the first
        // assertion reports it.
        var deadline = Environment.TickCount64 + 60_000;
        while (!(ScreenManager.currentScreen is GameScreen again && again != game && shell.IsGameShown()) && Environment.TickCount64 < deadline) Watch();
        // The page's first paints after it was shown.
        for (var i = 0; i < 60; i++) Watch();

        Assert.True(shell.IsGameShown(), "The game did not come back after the logout.");
        Assert.True(frames > 20, $"Only {frames} frames were watched.");
        Assert.True(whitest < 0.5, $"A frame was {whitest:P0} near-white.");
    }

    private static double NearWhiteShare(SKBitmap bitmap)
    {
        var white = 0;
        var total = 0;
        // Samples every eighth pixel both ways, so a 1280 by 720 capture costs 14,400 reads, not
        // 921,600.
        for (var y = 0; y < bitmap.Height; y += 8)
            for (var x = 0; x < bitmap.Width; x += 8)
            {
                var p = bitmap.GetPixel(x, y);
                total++;
                if (p.Red > 225 && p.Green > 225 && p.Blue > 225) white++;
            }
        return (double)white / total;
    }
}
