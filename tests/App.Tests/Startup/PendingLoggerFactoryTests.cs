/*
 * Checks the logger factory that takes lines before its real loggers exist. A semaphore holds the
 * build back, so each test decides when the loggers appear; awaiting Ready then marks the point
 * from which held lines have been written. Recorder is the provider behind the built factory and
 * keeps what arrives, in order, for the asserts. The last test lets the build fail instead.
 */
using App.Startup;
using Microsoft.Extensions.Logging;

namespace App.Tests.Startup;

/// <summary>The shell's loggers are built beside the window: what is logged meanwhile is held and
/// written out, in order, once they exist.</summary>
public sealed class PendingLoggerFactoryTests
{
    /// <summary>
    /// Bounds each wait, so a build that never starts or never ends fails the test and does not
    /// hang it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Lines_written_before_the_loggers_exist_come_out_first_and_in_order()
    {
        var lines = new Recorder();
        using var built = new SemaphoreSlim(0);
        // The build blocks until the semaphore is released, so it must run away from the test's
        // thread; otherwise the lines below could not be written first.
        using var factory = new PendingLoggerFactory(() =>
        {
            if (!built.Wait(Patience)) throw new TimeoutException("the test never let the loggers be built");
            return LoggerFactory.Create(b => b.AddProvider(lines));
        });
        var logger = factory.CreateLogger("Shell");

        Write(logger, LogLevel.Information, "one");
        Write(logger, LogLevel.Warning, "two");
        // Shows that both lines are really held, and were not written by loggers that were ready
        // early.
        Assert.Empty(lines.Written);

        built.Release();
        await factory.Ready.WaitAsync(Patience);
        Write(logger, LogLevel.Information, "three");
        Write(factory.CreateLogger("Other"), LogLevel.Information, "four");

        Assert.Equal(["Shell: one", "Shell: two", "Shell: three", "Other: four"], lines.Written);
    }

    [Fact]
    public async Task A_held_line_keeps_its_text_when_the_writers_buffer_is_used_again()
    {
        var lines = new Recorder();
        using var built = new SemaphoreSlim(0);
        using var factory = new PendingLoggerFactory(() =>
        {
            if (!built.Wait(Patience)) throw new TimeoutException("the test never let the loggers be built");
            return LoggerFactory.Create(b => b.AddProvider(lines));
        });
        var logger = factory.CreateLogger("Shell");

        // As the log facade's pooled lines: the state is valid only while the call lasts.
        var buffer = "first line".ToCharArray();
        // The state is the buffer itself, and the next line overwrites all ten of its characters.
        // A factory that kept the state and formatted it after the build would write "reused by "
        // here.
        logger.Log(LogLevel.Information, default, buffer, null, (chars, _) => new string(chars));
        "reused by ".CopyTo(0, buffer, 0, 10);

        built.Release();
        await factory.Ready.WaitAsync(Patience);
        Assert.Equal(["Shell: first line"], lines.Written);
    }

    [Fact]
    public async Task Loggers_that_cannot_be_built_leave_the_shell_running_without_a_log()
    {
        using var factory = new PendingLoggerFactory(() => throw new IOException("no log for you"));
        var logger = factory.CreateLogger("Shell");
        Write(logger, LogLevel.Information, "held");

        // The builder's own exception comes out through Ready; creating the factory and logging to
        // it do not throw.
        await Assert.ThrowsAsync<IOException>(() => factory.Ready.WaitAsync(Patience));
        Write(logger, LogLevel.Information, "after");
        // Even the Error level is off after a failed build, so callers that ask first can skip the
        // work of making a line.
        Assert.False(logger.IsEnabled(LogLevel.Error));
    }

    // What the shell's log facade does with a line: the text as the state, formatted as itself.
    private static void Write(ILogger logger, LogLevel level, string text) => logger.Log(level, default, text, null, (t, _) => t);

    private sealed class Recorder : ILoggerProvider
    {
        /// <summary>
        /// Guards the list, as held lines may be written from the thread that builds the loggers
        /// while the test reads.
        /// </summary>
        private readonly object gate = new();
        private readonly List<string> written = [];

        public IReadOnlyList<string> Written
        {
            get
            {
                // Returns a copy, so an assert never walks a list that is still growing.
                lock (gate) return written.ToArray();
            }
        }

        public ILogger CreateLogger(string categoryName) => new Line(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Line(Recorder recorder, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Formats during the call, while the state is still valid, and puts the category
                // in front so that the asserts can tell the loggers apart.
                lock (recorder.gate) recorder.written.Add(category + ": " + formatter(state, exception));
            }
        }
    }
}
