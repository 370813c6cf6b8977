using Engine.UI;
using WebView.Surface;

namespace App.Tests.Game;

/// <summary>The page's hover while a native sheet covers the game screen and after it closes.</summary>
public sealed class PageHoverReleaseTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    private List<WebMouseEvent> Moves => f.View.Input.OfType<WebMouseEvent>().Where(e => e.Type == WebMouseEventType.Moved).ToList();

    private Panel Cover()
    {
        var cover = f.Host.Scene.Add(new Panel("nativeSheet") { BlocksInput = true, Background = Theme.Scrim });
        cover.Stretch();
        return cover;
    }

    private void OpenLoadedGame()
    {
        f.OpenGame();
        f.View.SetLoadingScreenVisibility(false);
        f.Host.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sheet_over_the_page_takes_the_pointer_off_it_and_its_closing_gives_the_real_position_back(bool pointerMovesOnSheet)
    {
        OpenLoadedGame();
        f.Host.MovePointer(120, 200);
        f.Host.Step(2);
        var before = Moves.Count;
        Assert.True(before > 0);

        var cover = Cover();
        f.Host.Step(2);
        if (pointerMovesOnSheet)
        {
            f.Host.MovePointer(160, 260);
            f.Host.Step(2);
        }
        var whileCovered = Moves.Skip(before).ToList();
        cover.Destroy();
        f.Host.Step(3);
        var afterClose = Moves.Skip(before + whileCovered.Count).ToList();

        var left = Assert.Single(whileCovered);
        Assert.True(left.X < 0 && left.Y < 0, $"The page heard ({left.X}, {left.Y}) under the sheet.");
        var back = Assert.Single(afterClose);
        var expected = pointerMovesOnSheet ? (160f, 260f) : (120f, 200f);
        Assert.Equal(expected, (back.X, back.Y));
    }

    [Fact]
    public void A_pointer_that_stays_on_the_uncovered_page_is_not_played_again()
    {
        OpenLoadedGame();
        f.Host.MovePointer(120, 200);
        f.Host.Step(2);
        var before = Moves.Count;

        f.Host.Step(10);

        Assert.Equal(before, Moves.Count);
    }
}
