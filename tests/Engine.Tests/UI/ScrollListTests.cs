/*
 * Checks the layout, scrolling and hit testing of a scroll list. The tests start from ListOfTen,
 * which lays out ten rows of 60 with gaps of 10 in a view 300 high whose top is at 100. A row's
 * Bounds are in screen units and move with the scroll offset, so they show where a row is now.
 */
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public class ScrollListTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using on
    /// the next line.
    /// </summary>
    private static (UiFixture Ui, ScrollList List, List<Button> Rows, List<string> Clicks) ListOfTen()
    {
        var ui = new UiFixture();
        var list = ui.Add(new ScrollList { Spacing = 10 });
        list.SetFrame(20, 100, 500, 300);
        var rows = new List<Button>();
        var clicks = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var row = list.AddItem(new Button($"Row {i}", ButtonStyle.Secondary, $"Row{i}"), 60);
            // The row variable belongs to one pass of the loop, so each handler records its own
            // name.
            row.Clicked += () => clicks.Add(row.Name);
            rows.Add(row);
        }
        ui.Step();
        return (ui, list, rows, clicks);
    }

    [Fact]
    public void Rows_stack_in_order_with_the_gap()
    {
        var (ui, list, rows, _) = ListOfTen();
        using var _ = ui;

        Assert.Equal(100, rows[0].Bounds.Top);
        // 100 for the list's top, plus 60 for the row and 10 for the gap.
        Assert.Equal(170, rows[1].Bounds.Top);
        Assert.Equal(10 * 60 + 9 * 10, list.ContentHeight);
        // The content is 690 high, so 390 of it can be scrolled.
        Assert.Equal(list.ContentHeight - 300, list.MaxScroll);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_and_no_further()
    {
        var (ui, list, rows, _) = ListOfTen();
        using var _ = ui;

        ui.Queue(new WheelEvent(new SKPoint(200, 200), 0, -2));
        ui.Step();
        Assert.True(list.ScrollOffset > 0);
        Assert.Equal(100 - list.ScrollOffset, rows[0].Bounds.Top);

        // Far more than the content allows, so the offset must stop at 390.
        ui.Queue(new WheelEvent(new SKPoint(200, 200), 0, -100));
        ui.Step();
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_scrolls_and_does_not_click_it()
    {
        var (ui, list, _, clicks) = ListOfTen();
        using var _ = ui;

        // The pointer travels from 300 up to 200 in two moves. The offset must reach the full 100,
        // so the distance covered before the drag is recognised counts too.
        ui.Press(200, 300);
        ui.Step();
        ui.Move(200, 280);
        ui.Step();
        ui.Move(200, 200);
        ui.Step();
        ui.Release(200, 200);
        ui.Step();

        Assert.Empty(clicks);
        Assert.True(list.ScrollOffset >= 100, $"scrolled {list.ScrollOffset}");
    }

    [Fact]
    public void A_tap_on_a_row_still_clicks_it_and_rows_scrolled_out_of_view_take_no_clicks()
    {
        var (ui, list, rows, clicks) = ListOfTen();
        using var _ = ui;

        ui.Host.Click(200, 130);
        ui.Step();
        // Moves row 0 from 100 up to -100, so its bottom, at -40, is well above the list's top.
        list.ScrollTo(200);
        ui.Step();
        // Row 0 now lies above the list; the point under the list's top edge is outside its clip.
        ui.Host.Click(200, rows[0].Bounds.MidY);
        ui.Step();

        Assert.Equal(["Row0"], clicks);
        Assert.True(rows[0].Bounds.Bottom < list.Bounds.Top);
    }

    [Fact]
    public void A_destroyed_row_closes_its_gap()
    {
        var (ui, list, rows, _) = ListOfTen();
        using var _ = ui;

        rows[1].Destroy();
        ui.Step(2);

        // Row 2 moves up from 240 into the place of the destroyed row.
        Assert.Equal(170, rows[2].Bounds.Top);
        // Nine rows and eight gaps remain: 540 + 80 = 620, so the gap goes along with the row.
        Assert.Equal(9 * 60 + 8 * 10, list.ContentHeight);
    }
}
