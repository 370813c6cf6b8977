/*
 * Tests RestoredOn, which fits a stored placement to the displays present now or answers null when
 * too little of the title bar would show. Most cases come from one table that runs against two
 * displays side by side; the other tests cover no display and a tiny one.
 */
using Engine.Platform;
using SkiaSharp;

namespace Engine.Tests.Platform;

public sealed class WindowPlacementTests
{
    private static readonly SKSizeI Smallest = new(360, 640);
    private static readonly SKRectI Left = SKRectI.Create(0, 0, 1920, 1050);
    /// <summary>
    /// Starts where Left ends and reaches x = 3200, but is only 994 high, so results depend on the
    /// display the window is on.
    /// </summary>
    private static readonly SKRectI Right = SKRectI.Create(1920, 0, 1280, 994);

    /// <summary>
    /// At x = -440 a window 540 wide still shows 100 and stays; at -530 it shows 10 and is refused.
    /// A bottom edge at 500 + 960 = 1460 is below 1050, so y becomes 1050 - 960 = 90.
    /// </summary>
    public static TheoryData<string, int[], int[]?> Cases => new()
    {
        { "on the first display, as it was", [100, 50, 540, 960], [100, 50, 540, 960] },
        { "on the second display, as it was", [2000, 10, 540, 960], [2000, 10, 540, 960] },
        { "on a display that is gone", [3500, 10, 540, 960], null },
        { "above every display", [100, -2000, 540, 960], null },
        { "title bar above the display, the rest on it", [100, -20, 540, 960], null },
        { "mostly off the left edge, a grip's width still on it", [-440, 50, 540, 960], [-440, 50, 540, 960] },
        { "off the left edge but for a sliver", [-530, 50, 540, 960], null },
        { "taller than its display: shrunk to it", [2000, 0, 540, 1400], [2000, 0, 540, 994] },
        { "wider than its display: shrunk and put at its left", [2100, 0, 1600, 900], [1920, 0, 1280, 900] },
        { "hanging below its display: moved up onto it", [100, 500, 540, 960], [100, 90, 540, 960] },
        { "smaller than the smallest window: grown to it", [100, 50, 100, 100], [100, 50, 360, 640] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_placement_is_restored_only_while_a_display_shows_its_title_bar(string situation, int[] stored, int[]? expected)
    {
        var placement = new WindowPlacement(stored[0], stored[1], stored[2], stored[3]);

        var restored = placement.RestoredOn([Left, Right], Smallest);

        Assert.True(Equals(expected is null ? (WindowPlacement?)null : new WindowPlacement(expected[0], expected[1], expected[2], expected[3]), restored), situation + ": " + restored);
    }

    [Fact]
    public void With_no_display_known_nothing_is_restored()
    {
        Assert.Null(new WindowPlacement(0, 0, 540, 960).RestoredOn([], Smallest));
    }

    [Fact]
    public void A_display_narrower_than_two_grips_still_takes_the_window()
    {
        var tiny = SKRectI.Create(0, 0, 150, 300);

        // The display is smaller than the smallest window, and the display wins: the result is 150
        // by 300, not 360 by 640.
        Assert.Equal(new WindowPlacement(0, 0, 150, 300), new WindowPlacement(0, 0, 540, 960).RestoredOn([tiny], Smallest));
    }
}
