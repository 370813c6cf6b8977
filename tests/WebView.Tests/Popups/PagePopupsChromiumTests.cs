/*
 * Runs select lists, script dialogs and special inputs against a real Chromium, from the click in
 * the host to the page's reaction. Each test loads one of the PopupPages, acts through the host's
 * mouse or keyboard, and reads the result from the messages the page posts back or from the
 * widget's open list. The browser works in its own time, so tests wait for a condition with
 * WaitFor. RunFor instead gives an unwanted effect time to show before a test checks that it is
 * absent.
 */
using Engine.Input;
using WebView.Chromium;
using WebView.Popups;
using WebView.Tests.Support;

namespace WebView.Tests.Popups;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, and the class fixture
/// serves one set of pages to all tests here.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PagePopupsChromiumTests(TestPages testPages, PopupPages pages) : IClassFixture<PopupPages>
{
    [Fact]
    public void A_click_on_a_select_shows_its_list_at_the_select_and_a_chosen_row_reaches_the_page()
    {
        using var b = NewHarness();
        b.Load(pages.Origin + "/select");

        b.Host.Click(120, 120);
        b.WaitFor(() => b.Widget.OpenSelectList is not null, "the select list");
        var list = b.Widget.OpenSelectList!;
        Assert.Equal(0, list.Request.SelectedIndex);
        Assert.Equal(["English", "More languages", "Deutsch", "Français", "Español"], list.Request.Items.Select(i => i.Label));
        Assert.True(list.Request.Items[1].IsGroup);
        Assert.True(list.Request.Items[3].Disabled);
        // The select sits at 20,100 (200x40) in a page as large as the canvas: the list opens under it.
        Assert.InRange(list.ListBounds.Left, 19, 21);
        // The select ends at 100 + 40 = 140, so the list may start there or up to 10 below.
        Assert.InRange(list.ListBounds.Top, 140, 150);

        var row = Row(b, "Español");
        b.Host.Click(row.MidX, row.MidY);

        b.WaitFor(() => b.Messages.Contains("change:es"), "the page's change event");
        // Waiting for the change event is enough to compare both, since the page sends input
        // before change.
        Assert.Equal(["input:es", "change:es"], b.Messages);
        b.Host.Step();
        Assert.Null(b.Widget.OpenSelectList);
    }

    /// <summary>
    /// Each of these must open the list on its own; a plain Down is not among them.
    /// </summary>
    public static TheoryData<Key, KeyModifiers> OpeningKeys => new()
    {
        { Key.Space, KeyModifiers.None },
        { Key.Enter, KeyModifiers.None },
        { Key.Down, KeyModifiers.Alt },
    };

    [Theory]
    [MemberData(nameof(OpeningKeys))]
    public void The_keyboard_opens_a_focused_select_and_chooses_skipping_headings_and_disabled_options(Key key, KeyModifiers modifiers)
    {
        using var b = NewHarness();
        b.Load(pages.Origin + "/select");
        // The view has the keyboard; the page focused its select itself.
        b.Host.UiInput.Focus(b.Widget);

        b.Host.PressKey(key, modifiers);
        b.WaitFor(() => b.Widget.OpenSelectList is not null, "the select list");
        b.Host.PressKey(Key.Down);
        b.Host.PressKey(Key.Down);
        b.Host.Step();
        // Two presses go from English to Deutsch and then to Español, passing the heading and the
        // disabled Français. The index counts options without headings: English 0, Deutsch 1,
        // Français 2, Español 3. In Request.Items, where the heading has a place, Español would be
        // 4.
        Assert.Equal(3, b.Widget.OpenSelectList!.ActiveOptionIndex);
        b.Host.PressKey(Key.Enter);

        b.WaitFor(() => b.Messages.Contains("change:es"), "the page's change event");
        Assert.Equal(["input:es", "change:es"], b.Messages);
    }

    [Fact]
    public void A_list_closed_without_a_choice_changes_nothing_and_the_page_stays_usable()
    {
        using var b = NewHarness();
        b.Load(pages.Origin + "/select");

        b.Host.Click(120, 120);
        b.WaitFor(() => b.Widget.OpenSelectList is not null, "the select list");
        // Down only moves the highlight. Escape has to drop it, and the "en" in the last message
        // of this test shows that the page's value never changed.
        b.Host.PressKey(Key.Down);
        b.Host.PressKey(Key.Escape);
        b.Host.Step();
        Assert.Null(b.Widget.OpenSelectList);

        // The press outside the list closes it without reaching the page; the next one does.
        b.Host.Click(120, 120);
        b.WaitFor(() => b.Widget.OpenSelectList is not null, "the select list again");
        b.Host.Click(270, 500);
        b.Host.Step();
        Assert.Null(b.Widget.OpenSelectList);
        b.Host.Click(270, 500);

        b.WaitFor(() => b.Messages.Count > 0, "the click on the page");
        // Exactly one message: had the press that closed the list also reached the page, there
        // would be two.
        Assert.Equal(["clicked:en"], b.Messages);
    }

    [Fact]
    public void The_page_cannot_reach_the_select_binding_nor_open_a_list_through_the_game_bridge()
    {
        using var b = NewHarness();
        b.Load(pages.Origin + "/select");

        b.View.EvaluateJS("ShellBridge.postMessage('select names: ' + Object.getOwnPropertyNames(window).filter(n => n.startsWith('__shellSelect_')).length)");
        // This has the form of a request for a select list but travels over the ordinary bridge,
        // so it must arrive as plain text and open nothing.
        b.View.EvaluateJS("ShellBridge.postMessage(JSON.stringify({ v: 'guess', id: 1, x: 0, y: 0, w: 10, h: 10, selected: 0, items: [] }))");
        // Made-up input is not the player's: it opens no list either.
        b.View.EvaluateJS("s.dispatchEvent(new MouseEvent('mousedown', { bubbles: true })); s.dispatchEvent(new KeyboardEvent('keydown', { key: ' ', bubbles: true })); ShellBridge.postMessage('made up')");
        // Each of the three scripts posts one message, so a count of three means all have run. The
        // pause after it leaves time for a wrongly opened list to appear.
        b.WaitFor(() => b.Messages.Count == 3, "the page's messages");
        b.RunFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal("select names: 0", b.Messages[0]);
        Assert.Null(b.Widget.OpenSelectList);
    }

    [Fact]
    public void Confirm_is_answered_by_the_shell_cancel_gives_false_and_ok_gives_true()
    {
        using var b = NewHarness();
        var requests = new List<PageDialogRequest>();
        // With a listener attached the dialog is no longer accepted automatically, so the page
        // really waits for the test's answer.
        b.View.DialogOpening += requests.Add;
        b.Load(pages.Origin + "/confirm");

        b.Host.Click(270, 100);
        b.WaitFor(() => requests.Count == 1, "the confirm dialog");
        Assert.Equal(PageDialogKind.Confirm, requests[0].Kind);
        Assert.Equal("Sell the striker?", requests[0].Message);
        Assert.StartsWith(pages.Origin, requests[0].Url, StringComparison.Ordinal);
        // Unanswered, the page waits: nothing is posted.
        b.RunFor(TimeSpan.FromMilliseconds(300));
        Assert.Empty(b.Messages);
        requests[0].Answer(false);
        b.WaitFor(() => b.Messages.Count == 1, "the page's answer");

        b.Host.Click(270, 100);
        b.WaitFor(() => requests.Count == 2, "the second confirm dialog");
        requests[1].Answer(true);
        b.WaitFor(() => b.Messages.Count == 2, "the page's second answer");

        Assert.Equal(["confirm:false", "confirm:true"], b.Messages);
    }

    [Fact]
    public void Leaving_a_page_that_asks_first_waits_for_the_answer_stay_keeps_it_and_leave_goes()
    {
        using var b = NewHarness();
        var requests = new List<PageDialogRequest>();
        b.View.DialogOpening += requests.Add;
        b.Load(pages.Origin + "/leave");

        // The click does two things: it makes the page leave, and it is the user interaction
        // Chromium requires before it lets a page ask such a question.
        b.Host.Click(270, 480);
        b.WaitFor(() => requests.Count == 1, "the question before leaving");
        Assert.Equal(PageDialogKind.BeforeUnload, requests[0].Kind);
        requests[0].Answer(false);
        b.RunFor(TimeSpan.FromMilliseconds(300));
        // The address is read only after a pause, because a navigation that wrongly went ahead
        // would need a moment to show.
        Assert.Equal(pages.Origin + "/leave", b.View.GetURL());

        b.Host.Click(270, 480);
        b.WaitFor(() => requests.Count == 2, "the question again");
        requests[1].Answer(true);
        b.WaitFor(() => b.View.GetURL() == pages.Origin + "/select", "the next page");
    }

    [Fact]
    public void A_dialog_the_page_navigates_away_from_closes_its_request_and_the_next_page_loads()
    {
        using var b = NewHarness();
        var requests = new List<PageDialogRequest>();
        b.View.DialogOpening += requests.Add;
        b.Load(pages.Origin + "/confirm");
        b.Host.Click(270, 100);
        b.WaitFor(() => requests.Count == 1, "the confirm dialog");

        // The dialog is still unanswered here, so the load has to get past a page whose script is
        // blocked in confirm.
        b.Load(pages.Origin + "/select");

        b.WaitFor(() => !requests[0].IsOpen, "the request to close");
        // Nobody answered, so the result stays null, and an answer that comes too late is turned
        // down instead of reaching the new page.
        Assert.Null(requests[0].Result);
        Assert.False(requests[0].Answer(true));
    }

    /// <summary>
    /// The y value picks the input on the page; the name is used for the file case and for the
    /// failure message.
    /// </summary>
    [Theory]
    [InlineData(30, "date")]
    [InlineData(110, "time")]
    [InlineData(190, "colour")]
    [InlineData(270, "file")]
    public void Date_time_colour_and_file_inputs_leave_the_page_responsive(float y, string input)
    {
        using var b = NewHarness();
        b.Load(pages.Origin + "/inputs");

        b.Host.Click(100, y);
        b.RunFor(TimeSpan.FromMilliseconds(300));
        // The wait comes before Escape on purpose: the cancel must come from the shell's handling
        // of the file chooser, not from the key.
        if (input == "file") b.WaitFor(() => b.Messages.Contains("file:cancelled"), "the file chooser's cancel");
        // Escape closes a picker that may still be open, so that the next click goes to the page
        // and not to the picker.
        b.Host.PressKey(Key.Escape);
        b.Host.Click(270, 450);

        b.WaitFor(() => b.Messages.Contains("ping:1"), "the page to answer a click after the " + input + " input");
    }

    /// <summary>
    /// The origin of the popup pages is passed as trusted, so that their messages reach the harness
    /// as those of the game would.
    /// </summary>
    private BrowserHarness NewHarness() => new(testPages, new ChromiumWebViewOptions { TrustedOrigins = [pages.Origin] });

    /// <summary>
    /// Finds the text label with this content and returns the bounds of its parent, the whole row,
    /// so a click at the centre hits the row. Single throws if the label is missing or appears
    /// twice, so the list must be open and its labels distinct.
    /// </summary>
    private static SkiaSharp.SKRect Row(BrowserHarness b, string label) =>
        b.Host.Scene.All().OfType<Engine.UI.Label>().Single(l => l.Text == label && l.Name == "label").Parent is Engine.UI.Widget row
            ? row.Bounds
            : throw new InvalidOperationException("No row " + label);
}
