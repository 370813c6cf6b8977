/*
 * Drives the select list popup without a browser: a FakeWebView raises the request, the
 * WebViewWidget shows it on a HeadlessHost, and the tests send keys, text, clicks and back
 * presses. Input and scene changes are followed by host steps, because the frames carry them
 * through. The outcome is read from the widget's OpenSelectList and the view's SelectAnswers,
 * where a number is the chosen option and null means closed without a choice. Open, ClickRow and
 * RowBounds hold the steps the tests share.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using SkiaSharp;
using WebView.Fake;
using WebView.Popups;
using WebView.Surface;

namespace WebView.Tests.Popups;

public sealed class SelectListPopupTests : IDisposable
{
    /// <summary>
    /// Five rows but four option indices: the heading takes none, so Español is the fifth row and
    /// option 3. With Français (2) disabled, only 0, 1 and 3 can be chosen, and the expected
    /// answers below are these indices.
    /// </summary>
    private static readonly SelectListItem[] Languages =
    [
        SelectListItem.Option(0, "English"),
        SelectListItem.Group("More languages"),
        SelectListItem.Option(1, "Deutsch", inGroup: true),
        SelectListItem.Option(2, "Français", disabled: true, inGroup: true),
        SelectListItem.Option(3, "Español", inGroup: true),
    ];

    private readonly HeadlessHost host;
    private readonly FakeWebView view;
    private readonly WebViewWidget widget;

    /// <summary>
    /// xUnit makes a new instance for each test and theory case, so answers and focus do not carry
    /// over.
    /// </summary>
    public SelectListPopupTests()
    {
        host = new HeadlessHost();
        view = new FakeWebView(host);
        view.Init(new WebViewCallbacks());
        // The lower half of the canvas, so page coordinates differ from canvas ones.
        widget = host.Scene.Add(new WebViewWidget(view));
        // Canvas y is page y plus 480: a select at page y 100 to 140 lies at canvas y 580 to 620.
        widget.SetFrame(0, 480, 540, 480);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_list_opens_under_the_select_in_canvas_coordinates_with_the_current_option_active()
    {
        Open(selected: 1);

        var list = widget.OpenSelectList!;
        Assert.Equal(20, list.ListBounds.Left, 0.5f);
        Assert.Equal(480 + 140 + SelectListLayout.Gap, list.ListBounds.Top, 0.5f);
        // The select's width is only the lower bound; a list may be wider than its select.
        Assert.True(list.ListBounds.Width >= 200);
        Assert.Equal(SelectListLayout.ContentHeight(Languages), list.ListBounds.Height, 0.5f);
        Assert.Equal(1, list.ActiveOptionIndex);
        // Focus on the list is what brings the keys pressed on the host to it instead of the page.
        Assert.Same(list, host.UiInput.Focused);
    }

    /// <summary>
    /// Every case starts at option 1. Down skips the disabled 2, lands on 3 and stays there when
    /// pressed again; Up passes the heading to 0 and stays there. End then Up gives 3, then 1.
    /// Escape and Tab answer null even after a move, so moving alone chooses nothing.
    /// </summary>
    public static TheoryData<Key[], int?> KeyChoices => new()
    {
        { [Key.Down, Key.Enter], 3 },
        { [Key.Down, Key.Down, Key.Down, Key.Enter], 3 },
        { [Key.Up, Key.Enter], 0 },
        { [Key.Up, Key.Up, Key.Space], 0 },
        { [Key.End, Key.Enter], 3 },
        { [Key.End, Key.Up, Key.Enter], 1 },
        { [Key.Home, Key.Enter], 0 },
        { [Key.PageDown, Key.Enter], 3 },
        { [Key.Down, Key.Escape], null },
        { [Key.Down, Key.Tab], null },
    };

    [Theory]
    [MemberData(nameof(KeyChoices))]
    public void Keys_move_over_the_choosable_options_and_answer_once(Key[] keys, int? answer)
    {
        Open(selected: 1);

        foreach (var key in keys) host.PressKey(key);
        host.Step();

        // Compares the whole list of answers, so a second answer fails as surely as a missing one.
        Assert.Equal([answer], view.SelectAnswers);
        Assert.Null(widget.OpenSelectList);
        host.Step();
        // After the extra frame the focus must be back on the web view's widget, or later keys
        // would not reach the page.
        Assert.Same(widget, host.UiInput.Focused);
    }

    [Fact]
    public void Typing_jumps_to_the_first_choosable_label_that_starts_with_the_text()
    {
        Open(selected: 0);

        // The two letters build one prefix: "e" fits English (0) first, while "es" fits only
        // Español (3).
        host.TypeText("e");
        host.TypeText("s");
        host.Step();
        Assert.Equal(3, widget.OpenSelectList!.ActiveOptionIndex);
        // Français starts with "f" but cannot be chosen.
        host.StepFor(1500);
        host.TypeText("f");
        host.Step();
        Assert.Equal(3, widget.OpenSelectList!.ActiveOptionIndex);
        // The wait ends the typed prefix, so "d" starts a new one and finds Deutsch (1). Added to
        // the earlier text it would match no label.
        host.StepFor(1500);
        host.TypeText("d");
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();

        Assert.Equal([(int?)1], view.SelectAnswers);
    }

    [Fact]
    public void A_click_on_an_option_chooses_it_while_headings_and_disabled_options_do_nothing()
    {
        Open(selected: 0);

        ClickRow("More languages");
        ClickRow("Français");
        Assert.Empty(view.SelectAnswers);
        Assert.NotNull(widget.OpenSelectList);
        // The keyboard still works after a press on a heading.
        Assert.Same(widget.OpenSelectList, host.UiInput.Focused);

        ClickRow("Español");
        Assert.Equal([(int?)3], view.SelectAnswers);
        // The press that chose stays in the shell.
        Assert.DoesNotContain(view.Input, e => e is WebMouseEvent { Type: WebMouseEventType.Pressed });
    }

    [Fact]
    public void A_press_outside_the_list_closes_it_without_a_choice_and_without_reaching_the_page()
    {
        Open(selected: 0);

        // The point is inside the web view, at page y 420, so a press the list did not take would
        // show up in view.Input.
        host.Click(400, 900);
        host.Step();

        Assert.Equal([(int?)null], view.SelectAnswers);
        Assert.Null(widget.OpenSelectList);
        Assert.DoesNotContain(view.Input, e => e is WebMouseEvent { Type: WebMouseEventType.Pressed });
    }

    [Fact]
    public void Escape_that_closed_the_list_is_not_also_a_back_press_but_the_next_one_is()
    {
        Open(selected: 0);

        host.PressKey(Key.Escape);
        host.Step();

        Assert.Equal([(int?)null], view.SelectAnswers);
        // True means the press is already used up. The Escape that closed the list accounts for
        // one back press, and this call spends that claim, so the next call returns false and the
        // press counts as a real one.
        Assert.True(widget.TakeBackPress());
        Assert.False(widget.TakeBackPress());
    }

    [Fact]
    public void A_back_press_long_after_escape_closed_a_list_is_a_back_press()
    {
        Open(selected: 0);
        host.PressKey(Key.Escape);
        host.Step();

        // The claim left by Escape runs out with stepped time; otherwise a much later back press
        // would be swallowed.
        host.StepFor(3000);

        Assert.False(widget.TakeBackPress());
    }

    [Fact]
    public void The_back_button_closes_an_open_list()
    {
        Open(selected: 0);

        // No Escape came before, so here TakeBackPress itself closes the list, which is then
        // answered with null. With no list left, the call at the end returns false.
        Assert.True(widget.TakeBackPress());
        host.Step();

        Assert.Equal([(int?)null], view.SelectAnswers);
        Assert.Null(widget.OpenSelectList);
        Assert.False(widget.TakeBackPress());
    }

    /// <summary>
    /// The names select the branches of the switch below. "widget destroyed" has no case of its own
    /// and takes the default, as would a new name added without a case.
    /// </summary>
    public static TheoryData<string> Closers => ["hidden", "loading cover", "newer list", "page gone", "widget destroyed", "view resized"];

    [Theory]
    [MemberData(nameof(Closers))]
    public void An_open_list_goes_away_unanswered_when_it_can_no_longer_be_used(string closer)
    {
        // Kept because widget.OpenSelectList no longer leads to this request once the list is
        // closed or replaced.
        var first = Open(selected: 0);

        switch (closer)
        {
            case "hidden":
                view.SetVisibility(WebViewVisibility.Invisible);
                break;
            case "loading cover":
                view.SetLoadingScreenVisibility(true);
                break;
            case "newer list":
                Open(selected: 3);
                break;
            case "page gone":
                first.Dismiss();
                break;
            case "view resized":
                // The bottom edge stays at 960 while the top moves up by 80, so the open list no
                // longer lines up with its select.
                widget.SetFrame(0, 400, 540, 560);
                break;
            default:
                widget.Destroy();
                break;
        }
        host.Step(2);

        Assert.False(first.IsOpen);
        Assert.Null(first.ChosenIndex);
        // Searches the scene itself, which also works when the widget is destroyed and catches a
        // popup left behind there.
        var stillOpen = host.Scene.All().OfType<SelectListPopup>().Where(p => !p.IsDestroyed).Select(p => p.Request).ToList();
        Assert.DoesNotContain(first, stillOpen);
        Assert.Equal(closer == "newer list" ? 1 : 0, stillOpen.Count);
        // The single null belongs to the first list; a newer list is still open and has not
        // answered. Dismiss closes a request without any answer, unlike the other ways.
        Assert.Equal(closer == "page gone" ? [] : [(int?)null], view.SelectAnswers);
    }

    [Fact]
    public void A_long_list_scrolls_and_starts_with_the_current_option_in_view()
    {
        var items = Enumerable.Range(0, 60).Select(i => SelectListItem.Option(i, "Club " + i)).ToArray();
        view.OpenSelectList(SKRect.Create(20, 100, 200, 40), items, 45);
        host.Step(2);

        var list = widget.OpenSelectList!;
        // Under the select down to the view's edge, less than the rows need: it scrolls.
        Assert.Equal(960 - SelectListLayout.Margin, list.ListBounds.Bottom, 0.5f);
        Assert.True(list.ListBounds.Height < SelectListLayout.ContentHeight(items));
        // The row's bounds are read after scrolling, so both edges within ListBounds mean that the
        // whole row is in view.
        var current = RowBounds("Club 45");
        Assert.True(list.ListBounds.Top <= current.Top && current.Bottom <= list.ListBounds.Bottom, $"row {current} outside {list.ListBounds}");

        host.PressKey(Key.Home);
        host.Step();
        var first = RowBounds("Club 0");
        Assert.True(list.ListBounds.Top <= first.Top && first.Bottom <= list.ListBounds.Bottom);
    }

    [Fact]
    public void Without_a_widget_to_show_it_a_list_closes_at_once()
    {
        widget.Destroy();
        host.Step();

        // Calls the view directly instead of through Open, so no frame runs in between: the
        // request must be closed and answered by the time the call returns.
        var request = view.OpenSelectList(SKRect.Create(20, 100, 200, 40), Languages, 0);

        Assert.False(request.IsOpen);
        Assert.Equal([(int?)null], view.SelectAnswers);
    }

    /// <summary>
    /// Raises a request for a select at page position (20, 100), 200 by 40, and steps two frames so
    /// the popup can appear. The selected argument is an option index, not a row: 3 is Español.
    /// </summary>
    private SelectListRequest Open(int selected)
    {
        var request = view.OpenSelectList(SKRect.Create(20, 100, 200, 40), Languages, selected);
        host.Step(2);
        return request;
    }

    private void ClickRow(string label)
    {
        var row = RowBounds(label);
        host.Click(row.MidX, row.MidY);
        host.Step();
    }

    /// <summary>
    /// Takes the bounds of the label's parent, which is the row. Single throws unless exactly one
    /// live label in the scene has this text, so test labels must be unique; the exception below is
    /// for a label without a parent widget.
    /// </summary>
    private SKRect RowBounds(string label) =>
        host.Scene.All().OfType<Label>().Single(l => l.Text == label && !l.IsDestroyed).Parent is Widget row
            ? row.Bounds
            : throw new InvalidOperationException("No row " + label);
}
