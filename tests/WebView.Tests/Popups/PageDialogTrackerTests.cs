/*
 * Checks the life of a page dialog from PageDialogTracker.Open until it is answered, replaced,
 * closed by the browser or shut down. An answer for the page goes through the callback given to
 * Open, which writes to the sent list, so that list shows exactly what the page would receive. The
 * rule behind the tests is that a page gets at most one answer per dialog, and none for a dialog
 * it has stopped waiting on.
 */
using WebView.Popups;

namespace WebView.Tests.Popups;

public class PageDialogTrackerTests
{
    private readonly PageDialogTracker tracker = new();
    private readonly List<(bool Accept, string Text)> sent = [];

    [Theory]
    [InlineData(PageDialogKind.Alert, "")]
    [InlineData(PageDialogKind.Confirm, "")]
    [InlineData(PageDialogKind.Prompt, "Ada")]
    [InlineData(PageDialogKind.BeforeUnload, "")]
    public void With_nobody_listening_a_dialog_is_accepted_at_once_with_the_prompt_default(PageDialogKind kind, string text)
    {
        var request = Open(kind, listeners: null);

        Assert.False(request.IsOpen);
        Assert.Equal([(true, text)], sent);
    }

    [Fact]
    public void A_listener_answers_once_and_a_prompt_sends_its_text()
    {
        PageDialogRequest? seen = null;
        var request = Open(PageDialogKind.Prompt, r => seen = r);
        Assert.Same(request, seen);
        Assert.True(request.IsOpen);
        Assert.Empty(sent);

        Assert.True(request.Answer(true, "Grace"));
        // The first answer is final: a second one returns false, and Dismiss after it sends
        // nothing more.
        Assert.False(request.Answer(false));
        request.Dismiss();

        Assert.Equal([(true, "Grace")], sent);
        Assert.Equal((true, "Grace"), request.Result);
    }

    [Fact]
    public void Only_a_prompt_sends_text()
    {
        var request = Open(PageDialogKind.Confirm, _ => { });

        request.Answer(true, "ignored");

        Assert.Equal([(true, "")], sent);
    }

    [Fact]
    public void A_new_dialog_closes_the_one_the_page_no_longer_waits_on_without_answering_it()
    {
        var closed = new List<PageDialogRequest>();
        var first = Open(PageDialogKind.Alert, _ => { });
        // The listener did nothing, so the first request is still open and there is time to
        // subscribe.
        first.Closed += closed.Add;

        var second = Open(PageDialogKind.Confirm, _ => { });

        Assert.Equal([first], closed);
        // A null result marks a request that was closed without an answer, as opposed to one that
        // was refused.
        Assert.Null(first.Result);
        Assert.Same(second, tracker.Current);
        Assert.False(first.Answer(true));
        Assert.Empty(sent);
    }

    [Fact]
    public void The_browser_closing_the_dialog_closes_the_request_and_shutdown_accepts_what_is_open()
    {
        var gone = Open(PageDialogKind.Confirm, _ => { });
        // The browser has already ended this dialog, so nothing is sent for it; the only entry
        // checked at the end comes from Shutdown.
        tracker.Closed();
        Assert.False(gone.IsOpen);
        Assert.Null(tracker.Current);

        var open = Open(PageDialogKind.Prompt, _ => { });
        tracker.Shutdown();

        Assert.False(open.IsOpen);
        Assert.Equal([(true, "Ada")], sent);
    }

    [Fact]
    public void A_listener_that_fails_leaves_no_page_waiting()
    {
        // The exception must not escape from Open. The dialog is then accepted, just as if nobody
        // had been listening.
        var request = Open(PageDialogKind.Confirm, _ => throw new InvalidOperationException("broken"));

        Assert.False(request.IsOpen);
        Assert.Equal([(true, "")], sent);
    }

    /// <summary>
    /// Only a prompt gets the default text "Ada", which is why an automatic accept sends "Ada" for
    /// a prompt and an empty text for the other kinds.
    /// </summary>
    private PageDialogRequest Open(PageDialogKind kind, Action<PageDialogRequest>? listeners) =>
        tracker.Open(kind, "Sure?", kind == PageDialogKind.Prompt ? "Ada" : "", "http://127.0.0.1/", (a, t) => sent.Add((a, t)), listeners);
}
