/*
 * Checks the log side of page messages: long text is cut to a head plus its length, secret values
 * are masked, and a flood of messages keeps the log and memory in bounds. Some tests call JSRouter
 * directly, resetting the singleton around their work; the others open a GameFixture and raise
 * events on its View, so text takes the game screen's path. LogCapture collects the lines, except
 * in the flood test, which counts them through Log.Written. The last two tests step the host's
 * time to see when the burst collector runs.
 */
using System.Globalization;
using App.Bridge;
using App.Tests.Game;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.GraphQL;

namespace App.Tests.Bridge;

/// <summary>What page messages leave in the log: a bounded head, never a secret.</summary>
public sealed class PageMessageLogTests
{
    /// <summary>
    /// The checks search for "hunt", the start of this value, so that a secret cut off part way is
    /// caught as well.
    /// </summary>
    private const string Secret = "hunter2-s3cret";

    private static readonly string Padding = new('p', 50_000);

    /// <summary>
    /// The rows vary where a secret can sit: at the top level, nested with a capital letter, under
    /// two token names, across the cut, in form-style text and inside an array.
    /// </summary>
    public static TheoryData<string> MessagesWithSecrets => new()
    {
        "{\"event\":\"login\",\"password\":\"" + Secret + "\"}",
        "{\"event\":\"login\",\"user\":{\"Password\":\"" + Secret + "\"}}",
        "{\"event\":\"push\",\"fcm_token\":\"" + Secret + "\",\"access_token\":\"" + Secret + "\"}",
        // Cut inside the secret: the half that is kept is masked too.
        "{\"event\":\"login\",\"pad\":\"" + new string('p', LogText.DefaultMax - 40) + "\",\"password\":\"" + Secret + Padding + "\"}",
        // Not JSON at all, and a JSON array.
        "password=" + Secret + "&event=login",
        "[{\"event\":\"login\",\"token\":\"" + Secret + "\"}]",
    };

    [Theory]
    [MemberData(nameof(MessagesWithSecrets))]
    public void No_line_the_router_writes_shows_a_secret_member(string message)
    {
        JSRouter.Reset();
        JSRouter.instance.RegisterJSEvent("login", _ => { });
        // Every row contains the word event, so the pattern step finds a match for each message,
        // even those that are not JSON objects.
        JSRouter.instance.RegisterJSMessagePattern("event", JSRouter.MatchType.Contains, null);
        using var capture = LogCapture.Start();

        JSRouter.instance.CallMatchingJSMessagePatterns(message);
        JSRouter.instance.CallMatchingJSEvents(message);

        Assert.True(capture.Messages.Count >= 3);
        Assert.All(capture.Messages, line => Assert.DoesNotContain("hunt", line, StringComparison.Ordinal));
        // A mask must be visible somewhere, which shows that the secret was replaced and the text
        // around it was still logged.
        Assert.Contains(capture.Messages, line => line.Contains(LogMask.Text, StringComparison.Ordinal));
        JSRouter.Reset();
    }

    [Fact]
    public void A_huge_message_is_logged_as_its_head_and_its_length()
    {
        JSRouter.Reset();
        // The event name is 5000 characters and the whole message 55021, so the name and the
        // message are each cut and each report their own length.
        var message = "{\"event\":\"" + new string('e', 5_000) + "\",\"pad\":\"" + Padding + "\"}";
        using var capture = LogCapture.Start();

        JSRouter.instance.CallMatchingJSMessagePatterns(message);
        JSRouter.instance.CallMatchingJSEvents(message);

        var suffix = "...(" + message.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
        // Reduces every line to its fixed opening: up to and including " for " where that occurs,
        // otherwise up to and including the first ": ". "JS event name: eee..." has no " for ", so
        // it becomes "JS event name: ".
        Assert.Equal(
            ["Trying to match JS message for ", "Trying to match JS Event for ", "JS event name: ", "No JS event callbacks registered for "],
            capture.Messages.Select(l => l[..(l.IndexOf(" for ", StringComparison.Ordinal) is var at and > 0 ? at + 5 : l.IndexOf(": ", StringComparison.Ordinal) + 2)]));
        // Allows 60 characters of fixed wording, one cut head and the length suffix.
        Assert.All(capture.Messages, line => Assert.InRange(line.Length, 1, 60 + LogText.DefaultMax + suffix.Length));
        Assert.EndsWith(suffix, capture.Messages[0], StringComparison.Ordinal);
        Assert.EndsWith("...(5000 chars)", capture.Messages[2], StringComparison.Ordinal);
        JSRouter.Reset();
    }

    public static TheoryData<string> PageTextLines => new() { "error", "http error", "loaded", "hooked" };

    [Theory]
    [MemberData(nameof(PageTextLines))]
    public void Page_text_in_the_game_screens_lines_is_cut(string which)
    {
        using var game = new GameFixture();
        // Both handlers throw an exception whose own message is 50,000 characters long, so
        // exception text must be cut as well as the page's text.
        URLRouter.instance.RegisterLoadedURLPattern("data:", URLRouter.MatchType.StartsWith, _ => throw new InvalidOperationException(Padding), 0);
        URLRouter.instance.RegisterOverrideURLPattern("data:", URLRouter.MatchType.StartsWith, _ => throw new InvalidOperationException(Padding), 0);
        game.OpenGame();
        var text = "data:text/html," + Padding;
        using var capture = LogCapture.Start();

        switch (which)
        {
            case "error": game.View.RaiseError(text); break;
            case "http error": game.View.RaiseHttpError(text); break;
            // Only this route lets the handler's exception out to the caller, so it is expected
            // here; the other three must return normally.
            case "loaded": Assert.Throws<InvalidOperationException>(() => game.View.RaisePageLoaded(text)); break;
            default: game.View.RaiseUrlHooked(text); break;
        }

        Assert.NotEmpty(capture.Messages);
        // Leaves room for two cut texts, such as an address and an exception message, plus the
        // wording around them.
        Assert.All(capture.Messages, line => Assert.InRange(line.Length, 1, 2 * LogText.DefaultMax + 200));
        Assert.Contains(capture.Messages, line => line.Contains("...(" + text.Length.ToString(CultureInfo.InvariantCulture) + " chars)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_handler_logs_the_message_cut_and_masked()
    {
        using var game = new GameFixture();
        game.OpenGame();
        // The exception repeats the whole message, so the secret could reach the log line twice:
        // through the message and through the exception text.
        JSRouter.instance.RegisterJSEvent("boom", m => throw new InvalidOperationException("cannot use " + m));
        var message = "{\"event\":\"boom\",\"password\":\"" + Secret + "\",\"pad\":\"" + Padding + "\"}";
        using var capture = LogCapture.Start();

        // The router lets a handler's exception through, but the game screen catches it and writes
        // one error line, so this call returns.
        game.View.PostMessage(message);

        var failure = Assert.Single(capture.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("JS message routing failed. Message: {\"event\":\"boom\",\"password\":\"" + LogMask.Text + "\",\"pad\":\"ppp", failure, StringComparison.Ordinal);
        Assert.Contains("...(" + message.Length.ToString(CultureInfo.InvariantCulture) + " chars). Exception: cannot use ", failure, StringComparison.Ordinal);
        Assert.DoesNotContain("hunt", failure, StringComparison.Ordinal);
        Assert.True(failure.Length < 3 * LogText.DefaultMax + 4_000, "the line holds two cut texts and a stack trace, not the message");
    }

    [Fact]
    public void A_flood_of_messages_loses_no_valid_one_and_leaves_a_bounded_log()
    {
        const int count = 20_000;
        using var game = new GameFixture();
        game.OpenGame();
        var received = new List<int>();
        // The search text "seq":" is 7 characters long and the number after it is always 5 digits,
        // hence the 00000 format used below. A count above 100,000 would no longer fit.
        JSRouter.instance.RegisterJSEvent("flood", m => received.Add(int.Parse(m.AsSpan(m.IndexOf("\"seq\":\"", StringComparison.Ordinal) + 7, 5), CultureInfo.InvariantCulture)));
        long logged = 0;
        var lines = 0;
        var secretsLogged = 0;
        // The log is process-wide: work left running by other tests may write to it meanwhile.
        // The page's messages are handled here, on the test's own thread.
        var testThread = Environment.CurrentManagedThreadId;
        // Adds up totals instead of keeping the lines, as tens of thousands are written during the
        // run.
        void Count(LogLevel level, string line)
        {
            if (Environment.CurrentManagedThreadId != testThread) return;
            logged += line.Length;
            lines++;
            if (line.Contains("hunt", StringComparison.Ordinal)) secretsLogged++;
        }

        Log.Written += Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Every fifth message is junk (cut-off JSON); the rest are valid, large and carry a password.
                var message = i % 5 == 4
                    ? "{\"event\":\"flood\",\"seq\":" + Padding[..2_000]
                    : "{\"event\":\"flood\",\"seq\":\"" + i.ToString("00000", CultureInfo.InvariantCulture) + "\",\"password\":\"" + Secret + "\",\"pad\":\"" + Padding[..4_000] + "\"}";
                game.View.PostMessage(message);
            }
        }
        finally
        {
            // Log.Written outlives this test, so the handler is removed even when a message makes
            // the loop throw.
            Log.Written -= Count;
        }

        // Compares the numbers in order, so a lost, repeated or reordered message fails. Of 20,000
        // messages, 4,000 are junk and 16,000 must arrive, which makes 4 * 16,000 + 3 * 4,000 =
        // 76,000 log lines.
        Assert.Equal(Enumerable.Range(0, count).Where(i => i % 5 != 4), received);
        Assert.Equal(0, secretsLogged);
        // Four lines per valid message and three per junk one, each a few hundred characters at
        // most, where the messages themselves add up to 66 million characters.
        Assert.Equal(4 * (count / 5 * 4) + 3 * (count / 5), lines);
        Assert.InRange(logged, 1, (long)count * 4 * (LogText.DefaultMax + 80));

        // Once the page is quiet, the memory the flood left behind is collected, once.
        var collector = JSRouter.instance.burstCollector;
        // Nothing is collected while messages arrive. One quiet period plus 500 ms brings the
        // single collection, and two more quiet periods must not bring another.
        Assert.Equal(0, collector.Collections);
        game.Host.StepFor(MessageBurstCollector.QuietMs + 500);
        Assert.Equal(1, collector.Collections);
        game.Host.StepFor(MessageBurstCollector.QuietMs * 2);
        Assert.Equal(1, collector.Collections);
    }

    [Fact]
    public void The_collection_waits_until_the_page_is_quiet_and_ordinary_traffic_causes_none()
    {
        using var game = new GameFixture();
        game.OpenGame();
        var collector = JSRouter.instance.burstCollector;
        var big = "{\"event\":\"x\",\"pad\":\"" + new string('p', 1_000_000) + "\"}";

        // One hundred tiny messages followed by a long silence must not count as a burst.
        for (var i = 0; i < 100; i++) game.View.PostMessage("{\"event\":\"x\"}");
        game.Host.StepFor(MessageBurstCollector.QuietMs * 2);
        Assert.Equal(0, collector.Collections);

        // Seventeen messages of just over a million characters each are enough to make a
        // collection due.
        for (var i = 0; i < 17; i++) game.View.PostMessage(big);
        // Messages keep coming every second: no collection while the burst goes on.
        for (var i = 0; i < 4; i++)
        {
            // These steps work only while QuietMs is longer than 1000; with a shorter period the
            // collector could run between two messages.
            game.Host.StepFor(1000);
            game.View.PostMessage(big);
        }
        Assert.Equal(0, collector.Collections);
        // The quiet period counts from the last big message, so the collection comes only now, and
        // once for the whole burst.
        game.Host.StepFor(MessageBurstCollector.QuietMs + 500);
        Assert.Equal(1, collector.Collections);
    }
}
