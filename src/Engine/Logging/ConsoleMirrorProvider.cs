using System.Text;
using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// Mirrors the shell's log on standard output: "HH:mm:ss.fff info: Category message", one line
/// per entry. Lines are gathered in memory and written by a timer a few times a second (at once
/// for an error), so the thread that logs never waits for the terminal. The file log is the
/// record; when a slow terminal falls behind, what does not fit in the backlog is dropped and
/// counted on the next line that gets through.
/// </summary>
public sealed class ConsoleMirrorProvider : ILoggerProvider
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>Characters waiting for the terminal beyond which new lines are dropped.</summary>
    public const int MaxBacklogChars = 512 * 1024;

    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly object writeGate = new();
    private readonly Stream output;
    private readonly TimeProvider time;
    private readonly ITimer flushTimer;
    private const int ChunkChars = 8192;

    private readonly Encoder encoder = utf8.GetEncoder();
    private readonly byte[] bytes = new byte[utf8.GetMaxByteCount(ChunkChars)];
    private char[] pending = new char[4096];
    private char[] spare = [];
    private int pendingLength;
    private long dropped;
    private bool flushArmed;
    private bool disposed;

    /// <param name="output">Where lines go; standard output when null.</param>
    public ConsoleMirrorProvider(Stream? output = null, TimeProvider? time = null)
    {
        this.output = output ?? Console.OpenStandardOutput();
        this.time = time ?? TimeProvider.System;
        flushTimer = this.time.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
    }

    /// <summary>Lines dropped because the terminal fell behind.</summary>
    public long Dropped
    {
        get
        {
            lock (gate) return dropped;
        }
    }

    public ILogger CreateLogger(string categoryName) => new CategoryLogger(this, categoryName);

    /// <summary>Writes every gathered line out now.</summary>
    public void Flush()
    {
        // One writer at a time keeps lines in order; logging threads only wait for the swap.
        lock (writeGate)
        {
            // The two character buffers take turns: lines gather in one while the other is written.
            char[] chars;
            int length;
            lock (gate)
            {
                flushArmed = false;
                if (pendingLength == 0) return;
                chars = pending;
                length = pendingLength;
                pending = spare.Length > 0 ? spare : new char[4096];
                pendingLength = 0;
            }
            try
            {
                for (var at = 0; at < length;)
                {
                    var take = Math.Min(ChunkChars, length - at);
                    var byteCount = encoder.GetBytes(chars.AsSpan(at, take), bytes, flush: at + take == length);
                    output.Write(bytes, 0, byteCount);
                    at += take;
                }
                output.Flush();
            }
            catch (IOException)
            {
                // A closed terminal: the file log still has every line.
            }
            catch (ObjectDisposedException)
            {
            }
            finally
            {
                encoder.Reset();
                spare = chars;
            }
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        Flush();
        lock (gate)
        {
            disposed = true;
            flushTimer.Dispose();
        }
    }

    private void FlushOnExit(object? sender, EventArgs e) => Flush();

    internal void Write(LogLevel level, string category, ReadOnlySpan<char> text, Exception? exception)
    {
        var trace = exception?.ToString();
        var now = time.GetLocalNow();
        var levelText = level switch
        {
            LogLevel.Critical => "crit",
            LogLevel.Error => "fail",
            LogLevel.Warning => "warn",
            LogLevel.Information => "info",
            LogLevel.Debug => "dbug",
            _ => "trce",
        };
        var needed = 13 + levelText.Length + 2 + category.Length + 1 + text.Length + (trace?.Length + 1 ?? 0) + Environment.NewLine.Length + 40;
        bool flushNow;
        lock (gate)
        {
            if (disposed) return;
            if (pendingLength + needed > MaxBacklogChars)
            {
                dropped++;
                return;
            }
            var missed = dropped;
            dropped = 0;
            Ensure(needed);
            var span = pending.AsSpan(pendingLength);
            var at = 0;
            now.TryFormat(span, out var written, "HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture);
            at += written;
            Append(span, ref at, levelText);
            Append(span, ref at, ": ");
            Append(span, ref at, category);
            Append(span, ref at, " ");
            if (missed > 0)
            {
                Append(span, ref at, "(");
                missed.TryFormat(span[at..], out written, default, System.Globalization.CultureInfo.InvariantCulture);
                at += written;
                Append(span, ref at, " lines dropped) ");
            }
            Append(span, ref at, text);
            if (trace is not null)
            {
                Append(span, ref at, " ");
                Append(span, ref at, trace);
            }
            Append(span, ref at, Environment.NewLine);
            pendingLength += at;
            flushNow = level >= LogLevel.Error;
            if (!flushNow && !flushArmed)
            {
                flushArmed = true;
                flushTimer.Change(FlushInterval, Timeout.InfiniteTimeSpan);
            }
        }
        if (flushNow) Flush();
    }

    private void Ensure(int needed)
    {
        if (pendingLength + needed <= pending.Length) return;
        var bigger = new char[Math.Max(pending.Length * 2, pendingLength + needed)];
        pending.AsSpan(0, pendingLength).CopyTo(bigger);
        pending = bigger;
    }

    private static void Append(Span<char> span, ref int at, ReadOnlySpan<char> text)
    {
        text.CopyTo(span[at..]);
        at += text.Length;
    }

    private sealed class CategoryLogger(ConsoleMirrorProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The shell's own lines are written from their characters, without a string.
            if (typeof(TState) == typeof(LogLine))
                owner.Write(logLevel, category, System.Runtime.CompilerServices.Unsafe.As<TState, LogLine>(ref state).Span, exception);
            else
                owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
