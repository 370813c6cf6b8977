using Engine.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium.Bridge;
using WebView.Tests.Support;

namespace WebView.Tests.ChromiumScripted;

/// <summary>Page messages between the DevTools thread and the main thread: a bounded queue, taken
/// in order within a budget per frame. Frames are stepped by the test (<see cref="ScriptedBrowser.RunPosted"/>
/// is one frame's posted work) and time only moves when a handler moves it.</summary>
public sealed class PageMessageInboxTests
{
    private readonly FakeTimeProvider time = new();
    private readonly ScriptedBrowser browser;
    private readonly PageBridge bridge;
    private readonly List<string> messages = [];

    public PageMessageInboxTests()
    {
        browser = new ScriptedBrowser(time);
        bridge = new PageBridge(browser.View);
        browser.Callbacks.ScriptMessage = messages.Add;
        bridge.SetUpAsync(browser.Target).GetAwaiter().GetResult();
        browser.Page.Raise("Runtime.executionContextCreated", new { context = new { id = 1, origin = ScriptedBrowser.GameOrigin, auxData = new { frameId = ScriptedBrowser.MainFrame, isDefault = true } } });
    }

    [Theory]
    [InlineData(3, new[] { 3, 3, 3, 1 })] // 0, 3, 6 ms are under the budget; at 9 ms the frame is done
    [InlineData(8, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })] // a message that spends the whole budget runs alone
    [InlineData(0, new[] { 10 })] // handlers that cost nothing all run in the first frame
    [InlineData(20, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })] // a handler over the budget still runs, one a frame
    public void Each_frame_runs_messages_in_order_until_its_budget_is_spent(int msPerMessage, int[] perFrame)
    {
        browser.Callbacks.ScriptMessage = m =>
        {
            messages.Add(m);
            time.Advance(TimeSpan.FromMilliseconds(msPerMessage));
        };
        for (var i = 0; i < 10; i++) Post("m" + i);

        var counts = new List<int>();
        while (browser.Posted.Count > 0)
        {
            var before = messages.Count;
            browser.RunPosted();
            counts.Add(messages.Count - before);
        }

        Assert.Equal(perFrame, counts);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + i), messages);
    }

    [Fact]
    public void A_page_within_the_bounds_loses_nothing_and_keeps_its_order_across_frames()
    {
        var inbox = bridge.Inbox;
        var perMessage = (int)(inbox.MaxBytes / inbox.MaxMessages / 2) - 1;
        browser.Callbacks.ScriptMessage = m =>
        {
            messages.Add(m);
            time.Advance(TimeSpan.FromMilliseconds(1));
        };
        var sent = new List<string>();
        var warnings = Warnings(() =>
        {
            // Filled to the bound, a hundred frames, filled again: never more than the bound waits.
            for (var round = 0; round < 5; round++)
            {
                var room = inbox.MaxMessages - inbox.Count;
                for (var i = 0; i < room; i++)
                {
                    var text = $"{sent.Count:D6}" + new string('x', perMessage - 6);
                    sent.Add(text);
                    Post(text);
                }
                for (var frame = 0; frame < 100; frame++) browser.RunPosted();
            }
            while (browser.Posted.Count > 0) browser.RunPosted();
        });

        Assert.Equal(sent.Count, messages.Count);
        Assert.Equal(sent, messages);
        Assert.Equal(0, inbox.Dropped);
        Assert.Empty(warnings);
    }

    public static TheoryData<string, int, int> Bounds => new()
    {
        // what binds, message characters, messages posted
        { "count", 10, PageMessageInbox.DefaultMaxMessages + 500 },
        { "bytes", 100_000, 200 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Beyond_the_bound_messages_are_dropped_with_one_warning_a_second_and_a_count(string bound, int chars, int posted)
    {
        var fits = bound == "count" ? PageMessageInbox.DefaultMaxMessages : (int)(PageMessageInbox.DefaultMaxBytes / (2L * chars));
        var warnings = Warnings(() =>
        {
            for (var i = 0; i < posted; i++) Post($"{i:D6}" + new string('x', chars - 6));
        });

        Assert.Equal(posted - fits, bridge.Inbox.Dropped);
        var warning = Assert.Single(warnings);
        Assert.Contains("Dropped 1 page message(s) (1 in all)", warning, StringComparison.Ordinal);

        // A second later the next drop is warned about with the drops since the last warning.
        time.Advance(TimeSpan.FromSeconds(1));
        warnings = Warnings(() => Post("one more" + new string('x', chars)));
        Assert.Contains($"Dropped {posted - fits} page message(s) ({posted - fits + 1} in all)", Assert.Single(warnings), StringComparison.Ordinal);

        // What fitted arrives whole and in order; after the backlog is gone, messages fit again.
        while (browser.Posted.Count > 0) browser.RunPosted();
        Assert.Equal(Enumerable.Range(0, fits).Select(i => $"{i:D6}"), messages.Select(m => m[..6]));
        Post("after");
        browser.RunPosted();
        Assert.Equal("after", messages[^1]);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_messages_after_it()
    {
        browser.Callbacks.ScriptMessage = m =>
        {
            if (m == "bad") throw new InvalidOperationException("handler failed");
            messages.Add(m);
        };
        Post("a");
        Post("bad");
        Post("b");
        browser.RunPosted();

        Assert.Equal(["a", "b"], messages);
        Assert.Empty(browser.Posted);
    }

    private void Post(string payload) =>
        browser.Page.Raise("Runtime.bindingCalled", new { name = bridge.BindingName, payload, executionContextId = 1 });

    private static List<string> Warnings(Action action)
    {
        var lines = new List<string>();
        void Collect(LogLevel level, string line)
        {
            if (level == LogLevel.Warning && line.Contains("page message", StringComparison.Ordinal)) lock (lines) lines.Add(line);
        }
        Log.Written += Collect;
        try
        {
            action();
        }
        finally
        {
            Log.Written -= Collect;
        }
        return lines;
    }
}
