using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// Appends log lines to one file and keeps it to a size cap: when the next line would take the file
/// past the cap, the file is renamed to name.1.ext (name.1 to name.2, and so on; the oldest beyond
/// <see cref="KeptFiles"/> is deleted) and the line starts a fresh file. Lines gather in a buffer
/// that a background timer hands to the system every <see cref="FlushInterval"/>; an error line,
/// a full buffer, <see cref="Flush"/>, the end of the process and an unhandled exception hand it
/// over at once, so a crash loses at most the last moment's information lines. Writing a line
/// costs no allocation. Safe to use from any thread.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    /// <summary>How long an information line may wait in the buffer before it is written.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(200);

    private const int PendingCapacity = 64 * 1024;
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    // The time stamp, a space, the five-letter tag and a space.
    private const int HeadBytes = 23 + 1 + 5 + 1;

    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] errorTag = "ERROR "u8.ToArray();
    private static readonly byte[] warningTag = "WARN  "u8.ToArray();
    private static readonly byte[] infoTag = "INFO  "u8.ToArray();
    private static readonly byte[] newLine = utf8.GetBytes(Environment.NewLine);

    private byte[] pending = new byte[PendingCapacity];
    private int pendingLength;
    private readonly ITimer flushTimer;
    private bool flushArmed;
    private readonly FileLogger sharedLogger;

    private readonly object gate = new();
    private readonly string directory;
    private readonly string baseName;
    private readonly string extension;
    private FileStream? stream;
    private long length;
    private long bytesWritten;
    // After a rotation that failed (a rotated file held by another program), the next try waits
    // until the file has grown by another cap, so a stuck rename does not cost every line.
    private long retryRotationAt;
    private bool disposed;
    // While the file cannot be opened, another try is made at most this often, not for every line.
    private static readonly TimeSpan reopenPause = TimeSpan.FromSeconds(5);
    private DateTimeOffset? failedOpenAt;
    private readonly TimeProvider time;

    /// <param name="path">The current log file.</param>
    /// <param name="maxFileBytes">The cap per file; a single line longer than the cap gets a file of
    /// its own.</param>
    /// <param name="keptFiles">How many rotated files are kept besides the current one.</param>
    /// <param name="time">Where the pause between tries to open a file that could not be opened is
    /// measured (tests give a manual clock).</param>
    public FileLoggerProvider(string path, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        FilePath = Path.GetFullPath(path);
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
        directory = Path.GetDirectoryName(FilePath)!;
        baseName = Path.GetFileNameWithoutExtension(FilePath);
        extension = Path.GetExtension(FilePath);
        lock (gate)
        {
            try
            {
                Open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only or blocked data folder must not keep the app from starting: it runs
                // without the file (the console still has every line) and tells the player.
                OpenFailure = e;
                failedOpenAt = this.time.GetUtcNow();
            }
        }
        sharedLogger = new FileLogger(this);
        flushTimer = this.time.CreateTimer(static owner => ((FileLoggerProvider)owner!).FlushFromTimer(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
        AppDomain.CurrentDomain.UnhandledException += FlushOnCrash;
    }

    /// <summary>Why the file could not be opened when the provider was made; null when it was.
    /// Lines are then only written once a later try to open it succeeds.</summary>
    public Exception? OpenFailure { get; }

    public string FilePath { get; }

    public long MaxFileBytes { get; }

    public int KeptFiles { get; }

    /// <summary>Bytes written since the provider was made, across rotations.</summary>
    public long BytesWritten
    {
        get { lock (gate) return bytesWritten; }
    }

    /// <summary>The name of the rotated file number <paramref name="index"/> (1 is the newest).</summary>
    public string RotatedPath(int index) =>
        Path.Combine(directory, baseName + "." + index.ToString(CultureInfo.InvariantCulture) + extension);

    // Every category writes the same lines, so one logger serves them all.
    public ILogger CreateLogger(string categoryName) => sharedLogger;

    /// <summary>Hands every buffered line to the system now.</summary>
    public void Flush()
    {
        lock (gate) WritePending();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        AppDomain.CurrentDomain.UnhandledException -= FlushOnCrash;
        lock (gate)
        {
            WritePending();
            disposed = true;
            // Under the gate: a line being written meanwhile must not arm a disposed timer.
            flushTimer.Dispose();
            stream?.Dispose();
            stream = null;
        }
    }

    private void FlushOnExit(object? sender, EventArgs e) => Flush();

    private void FlushOnCrash(object? sender, UnhandledExceptionEventArgs e) => Flush();

    private void FlushFromTimer()
    {
        lock (gate)
        {
            flushArmed = false;
            WritePending();
        }
    }

    internal void Write(LogLevel level, ReadOnlySpan<char> text, Exception? exception)
    {
        // One entry, one line: only the exception's own trace may span lines.
        if (!LogText.IsOneLine(text)) text = LogText.OneLine(text.ToString());
        var trace = exception?.ToString();
        var tag = level switch
        {
            LogLevel.Error or LogLevel.Critical => errorTag,
            LogLevel.Warning => warningTag,
            _ => infoTag,
        };
        var size = HeadBytes + utf8.GetByteCount(text) + newLine.Length
            + (trace is null ? 0 : newLine.Length + utf8.GetByteCount(trace));
        var now = DateTime.UtcNow;
        lock (gate)
        {
            if (disposed) return;
            if (length > 0 && length + size > MaxFileBytes && length >= retryRotationAt) Rotate();
            if (stream is null && failedOpenAt is { } failed && time.GetUtcNow() - failed < reopenPause) return;
            var opening = stream is null;
            try
            {
                if (stream is null) Open();
                failedOpenAt = null;
                if (pendingLength + size > pending.Length)
                {
                    WritePending();
                    // The write failed and closed the file: this line is lost with the ones before.
                    if (stream is null) return;
                }
                if (size > pending.Length) pending = new byte[size];
                var line = pending.AsSpan(pendingLength, size);
                now.TryFormat(line, out var stamp, TimeFormat, CultureInfo.InvariantCulture);
                line[stamp] = (byte)' ';
                tag.CopyTo(line[(stamp + 1)..]);
                var at = stamp + 1 + tag.Length;
                at += utf8.GetBytes(text, line[at..]);
                if (trace is not null)
                {
                    newLine.CopyTo(line[at..]);
                    at += newLine.Length;
                    at += utf8.GetBytes(trace, line[at..]);
                }
                newLine.CopyTo(line[at..]);
                pendingLength += size;
                length += size;
                bytesWritten += size;
                if (level >= LogLevel.Error) WritePending();
                else if (!flushArmed)
                {
                    flushArmed = true;
                    flushTimer.Change(FlushInterval, Timeout.InfiniteTimeSpan);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logging never fails its caller (a full disk, a removed folder); the file is opened
                // again for the next line.
                pendingLength = 0;
                stream?.Dispose();
                stream = null;
                if (opening) failedOpenAt = time.GetUtcNow();
            }
        }
    }

    // Under the gate. A failed write drops the buffered lines and closes the file, which the next
    // line opens again.
    private void WritePending()
    {
        if (pendingLength == 0 || stream is null) return;
        try
        {
            stream.Write(pending, 0, pendingLength);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            stream = null;
        }
        finally
        {
            pendingLength = 0;
        }
    }

    private FileStream Open()
    {
        Platform.PrivateFiles.CreateDirectory(directory);
        stream = Platform.PrivateFiles.Open(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        return stream;
    }

    private void Rotate()
    {
        WritePending();
        stream?.Dispose();
        stream = null;
        try
        {
            if (KeptFiles == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                File.Delete(RotatedPath(KeptFiles));
                for (var i = KeptFiles - 1; i >= 1; i--)
                {
                    var from = RotatedPath(i);
                    if (File.Exists(from)) File.Move(from, RotatedPath(i + 1));
                }
                File.Move(FilePath, RotatedPath(1));
            }
            retryRotationAt = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The line still goes into the current file; rotation is tried again later.
            retryRotationAt = length + MaxFileBytes;
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The shell's own lines are written from their characters, without a string.
            if (typeof(TState) == typeof(LogLine))
                owner.Write(logLevel, System.Runtime.CompilerServices.Unsafe.As<TState, LogLine>(ref state).Span, exception);
            else
                owner.Write(logLevel, formatter(state, exception), exception);
        }
    }
}
