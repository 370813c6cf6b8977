/*
 * Checks the byte limit on page messages from both sides, with one message above it and one
 * exactly at it. Both tests load a page that posts a message of its own, wait for that one, then
 * post more from script. The outcome is read from the harness's Messages, the view's count of
 * refused messages and, for the large one, the warning in the log.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using WebView.Chromium.Bridge;
using WebView.Tests.Support;

namespace WebView.Tests.Chromium;

/// <summary>Page messages over the size limit from a real browser: refused while the DevTools pipe
/// reads them, the messages around them delivered in order.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PageMessageLimitTests(TestPages pages)
{
    [Fact]
    public void A_message_over_the_limit_is_refused_unread_and_the_messages_around_it_arrive_in_order()
    {
        var warnings = new List<string>();
        void Collect(LogLevel level, string line)
        {
            // The handler runs on whichever thread logs, so the list is locked here and again
            // where it is read.
            if (level == LogLevel.Warning && line.Contains("Refused a page message", StringComparison.Ordinal)) lock (warnings) warnings.Add(line);
        }
        Log.Written += Collect;
        try
        {
            using var b = new BrowserHarness(pages);
            b.Load(pages.Game + "/post");
            b.WaitFor(() => b.Messages.Count > 0, "the page's message");

            b.View.EvaluateJS("ShellBridge.postMessage('before'); ShellBridge.postMessage('x'.repeat(3 * 1024 * 1024)); ShellBridge.postMessage('after');");
            b.WaitFor(() => b.Messages.Contains("after"), "the message after the large one");

            // The first message is the page's own from loading; only the scripted ones are
            // compared.
            Assert.Equal(["before", "after"], b.Messages.Skip(1));
            Assert.Equal(1, b.View.PageMessagesRefused);
            lock (warnings) Assert.Contains($"Refused a page message of {3 * 1024 * 1024} bytes unread", Assert.Single(warnings), StringComparison.Ordinal);
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting during later
            // tests.
            Log.Written -= Collect;
        }
    }

    [Fact]
    public void A_message_of_exactly_the_limit_arrives_whole()
    {
        using var b = new BrowserHarness(pages);
        b.Load(pages.Game + "/post");
        b.WaitFor(() => b.Messages.Count > 0, "the page's message");

        // An é takes two bytes in UTF-8, so half the limit in characters fills the limit in bytes.
        // A limit counted in characters would not be reached here.
        b.View.EvaluateJS($"ShellBridge.postMessage('\\u00e9'.repeat({PageBridge.MaxMessageBytes / 2}));");
        b.WaitFor(() => b.Messages.Count > 1, "the large message");

        Assert.Equal(new string('\u00e9', PageBridge.MaxMessageBytes / 2), b.Messages[1]);
        Assert.Equal(0, b.View.PageMessagesRefused);
    }
}
