/*
 * Checks the order in which queued mouse events are sent to the page, and when moves are merged.
 * Send takes the place of the DevTools connection: it records each event type, answers presses and
 * releases at once, and leaves moves open until a test completes them. The queue may send from
 * another thread, so the gate guards both lists and tests wait with Until.
 */
using WebView.Chromium.Input;
using WebView.Surface;

namespace WebView.Tests.ChromiumScripted;

public sealed class PageInputQueueTests
{
    private readonly List<string> sent = [];
    private readonly List<TaskCompletionSource> unansweredMoves = [];
    private readonly object gate = new();

    private Task Send(string method, object parameters)
    {
        var type = (string)((Dictionary<string, object>)parameters)["type"];
        lock (gate)
        {
            sent.Add(type);
            if (type != "mouseMoved") return Task.CompletedTask;
            // Chromium answers a move only at the page's next animation frame.
            var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            unansweredMoves.Add(answer);
            return answer.Task;
        }
    }

    /// <summary>
    /// Hands out a copy made under the gate, so an assertion does not read the list while Send adds
    /// to it.
    /// </summary>
    private string[] Sent()
    {
        lock (gate) return [.. sent];
    }

    private static void Until(Func<bool> condition)
    {
        // Real threads are involved; this only bounds a hang, it measures nothing.
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition() && Environment.TickCount64 < deadline) Thread.Sleep(1);
        Assert.True(condition());
    }

    [Fact]
    public void A_press_goes_out_while_the_move_before_it_is_still_unanswered()
    {
        using var queue = new PageInputQueue(Send);
        queue.Enqueue(new WebMouseEvent(WebMouseEventType.Moved, 10, 10));
        queue.Enqueue(new WebMouseEvent(WebMouseEventType.Pressed, 10, 10, WebMouseButton.Left, ClickCount: 1));
        queue.Enqueue(new WebMouseEvent(WebMouseEventType.Released, 10, 10, WebMouseButton.Left, ClickCount: 1));

        Until(() => Sent().Length == 3);
        Assert.Equal(["mouseMoved", "mousePressed", "mouseReleased"], Sent());
        lock (gate) Assert.False(unansweredMoves[0].Task.IsCompleted);
    }

    [Fact]
    public void Moves_behind_an_unanswered_move_are_merged_into_the_newest()
    {
        using var queue = new PageInputQueue(Send);
        queue.Enqueue(new WebMouseEvent(WebMouseEventType.Moved, 1, 1));
        // The first move must be out before more are queued, or it could be merged with them and
        // the counts below would not hold.
        Until(() => Sent().Length == 1);
        for (var x = 2; x <= 20; x++) queue.Enqueue(new WebMouseEvent(WebMouseEventType.Moved, x, x));
        queue.Enqueue(new WebMouseEvent(WebMouseEventType.Pressed, 20, 20, WebMouseButton.Left, ClickCount: 1));

        // Nothing passes the unanswered move: the later moves and the press wait behind it.
        Thread.Sleep(50);
        Assert.Equal(["mouseMoved"], Sent());
        // The answer runs its continuations asynchronously, so the queue does not resume on this
        // thread while the gate is held.
        lock (gate) unansweredMoves[0].SetResult();
        Until(() => Sent().Length == 3);
        // Twenty moves became two sends: the first, and one for the nineteen that waited. The
        // press went out although the second move is still unanswered.
        Assert.Equal(["mouseMoved", "mouseMoved", "mousePressed"], Sent());
    }
}
