/*
 * Drives ConsoleMirrorProvider with a memory stream as its terminal and a fake clock, so the flush
 * timer fires only when a test advances the clock. The tests log under the category "Shell" and
 * read the stream back through Text and Lines. Write passes a ready LogLine with its own
 * formatter, while calls such as LogWarning go through the logging library's message templates.
 */
using System.Text;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Logs;

/// <summary>The console mirror writes off the logging thread: lines wait for its timer (an error
/// goes at once), and a terminal that falls behind loses lines, counted, instead of stalling.</summary>
public sealed class ConsoleMirrorProviderTests
{
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2027, 1, 1, 9, 30, 15, 250, TimeSpan.Zero));

    [Fact]
    public void Lines_wait_for_the_timer_and_come_out_in_order_an_error_at_once()
    {
        var terminal = new MemoryStream();
        using var mirror = new ConsoleMirrorProvider(terminal, clock);
        var shell = mirror.CreateLogger("Shell");
        var stamp = clock.GetLocalNow().ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture);

        shell.Log(LogLevel.Information, default, new LogLine("one"), null, LogLine.Format);
        shell.LogWarning("two");
        // The clock has not moved yet, so both lines must still be waiting.
        Assert.Equal(0, terminal.Length);

        clock.Advance(ConsoleMirrorProvider.FlushInterval);
        Assert.Equal(["info: Shell one", "warn: Shell two"], Lines(terminal));

        shell.LogInformation("three");
        // The error takes the waiting "three" out ahead of itself, without a flush or a move of
        // the clock.
        shell.LogError(new InvalidOperationException("broken"), "four");
        var lines = Lines(terminal);
        Assert.Equal("info: Shell three", lines[2]);
        Assert.StartsWith("fail: Shell four System.InvalidOperationException: broken", lines[3], StringComparison.Ordinal);
        Assert.StartsWith(stamp, Text(terminal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_terminal_that_falls_behind_drops_lines_and_the_next_line_through_counts_them()
    {
        var terminal = new MemoryStream();
        using var mirror = new ConsoleMirrorProvider(terminal, clock);
        var shell = mirror.CreateLogger("Shell");
        var line = new string('x', 1000);

        var through = -1; // the line that is dropped first ends the loop
        // The clock stands still here, so no timer drains the waiting lines, and the loop ends
        // only because the provider limits how much may wait.
        while (mirror.Dropped == 0)
        {
            Write(shell, line);
            through++;
        }
        Write(shell, line);
        Assert.Equal(2, mirror.Dropped);

        mirror.Flush();
        shell.LogInformation("caught up");
        mirror.Flush();
        var lines = Lines(terminal);
        // If n lines got in, the loop ran n + 1 times and through is -1 + n + 1 = n. The stream
        // holds those n lines and "caught up", hence the minus one.
        Assert.Equal(through, lines.Length - 1);
        Assert.Equal("info: Shell (2 lines dropped) caught up", lines[^1]);
    }

    [Fact]
    public void A_closed_terminal_does_not_reach_the_code_that_logs()
    {
        using var mirror = new ConsoleMirrorProvider(new ClosedStream(), clock);
        var shell = mirror.CreateLogger("Shell");

        shell.LogInformation("nobody reads this");
        // The fake clock runs the timer callback inside Advance, so an exception leaving the
        // mirror would fail the test here.
        clock.Advance(ConsoleMirrorProvider.FlushInterval);
        shell.LogError("nor this");
    }

    private static void Write(ILogger logger, string text) => logger.Log(LogLevel.Information, default, new LogLine(text), null, LogLine.Format);

    private static string Text(MemoryStream terminal) => Encoding.UTF8.GetString(terminal.ToArray());

    // Each line without its time stamp.
    private static string[] Lines(MemoryStream terminal) =>
        Text(terminal).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..]).ToArray();

    private sealed class ClosedStream : MemoryStream
    {
        /// <summary>
        /// Only the span overload throws, so the test depends on the mirror writing through it.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("Broken pipe");
    }
}
