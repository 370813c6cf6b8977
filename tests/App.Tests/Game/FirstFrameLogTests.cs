using App.Screens;
using Engine.Logging;
using SkiaSharp;

namespace App.Tests.Game;

/// <summary>The line that tells when the game page's first frame reached the window.</summary>
public sealed class FirstFrameLogTests
{
    [Fact]
    public void The_line_comes_once_when_the_first_page_frame_is_drawn_not_when_it_arrives()
    {
        using var game = new GameFixture();
        using var capture = LogCapture.Start();
        var screen = game.OpenGame();

        Draw(game);
        Assert.Equal(0, Lines(capture));

        // A frame that arrives while another screen covers the game is not drawn.
        screen.OnScreenInactive();
        game.View.ShowSolidFrame(SKColors.Green);
        Draw(game);
        Assert.Equal(0, Lines(capture));

        screen.OnScreenActive();
        Draw(game);
        Assert.Equal(1, Lines(capture));
        Assert.Equal(1, screen.pageFramesDrawn);

        game.View.ShowSolidFrame(SKColors.Blue);
        Draw(game);
        game.View.ShowSolidFrame(SKColors.Red);
        Draw(game);
        Assert.Equal(3, screen.pageFramesDrawn);
        Assert.Equal(1, Lines(capture));
    }

    [Fact]
    public void Each_game_screen_reports_its_own_first_frame()
    {
        using var game = new GameFixture();
        using var capture = LogCapture.Start();
        var first = game.OpenGame();
        game.View.ShowSolidFrame(SKColors.Green);
        Draw(game);

        // The page logged out: that game screen goes, a later one has a browser of its own.
        first.Destroy();
        game.Host.Step();
        var second = game.OpenGame();
        Assert.NotSame(first, second);
        Draw(game);
        Assert.Equal(1, Lines(capture));
        game.View.ShowSolidFrame(SKColors.Green);
        Draw(game);

        Assert.Equal(2, game.Views.Count);
        Assert.Equal(2, Lines(capture));
    }

    private static int Lines(LogCapture capture) =>
        capture.Messages.Count(line => line == GameScreen.firstFrameLogLine);

    private static void Draw(GameFixture game)
    {
        game.Host.Step();
        using var bitmap = new SKBitmap(game.Host.CanvasSize.Width, game.Host.CanvasSize.Height);
        using var canvas = new SKCanvas(bitmap);
        game.Host.DrawScene(canvas);
    }
}
