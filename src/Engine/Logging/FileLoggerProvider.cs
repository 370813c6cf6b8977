using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// Appends log lines to one file and keeps it to a size cap: when the next line would take the file
/// past the cap, the file is renamed to name.1.ext (name.1 to name.2, and so on; the oldest beyond
/// <see cref="KeptFiles"/> is deleted) and the line starts a fresh file. Each line is handed to the
/// system as soon as it is written, so a crash loses nothing. Safe to use from any thread.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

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

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }

    internal void Write(LogLevel level, string text)
    {
        var tag = level switch
        {
            LogLevel.Error or LogLevel.Critical => "ERROR",
            LogLevel.Warning => "WARN ",
            _ => "INFO ",
        };
        var line = utf8.GetBytes(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + tag + " " + text + Environment.NewLine);
        lock (gate)
        {
            if (disposed) return;
            if (length > 0 && length + line.Length > MaxFileBytes && length >= retryRotationAt) Rotate();
            if (stream is null && failedOpenAt is { } failed && time.GetUtcNow() - failed < reopenPause) return;
            var opening = stream is null;
            try
            {
                var target = stream ?? Open();
                failedOpenAt = null;
                target.Write(line);
                target.Flush();
                length += line.Length;
                bytesWritten += line.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logging never fails its caller (a full disk, a removed folder); the file is opened
                // again for the next line.
                stream?.Dispose();
                stream = null;
                if (opening) failedOpenAt = time.GetUtcNow();
            }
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
            // One entry, one line: only the exception's own trace may span lines.
            var text = LogText.OneLine(formatter(state, exception));
            if (exception is not null) text += Environment.NewLine + exception;
            owner.Write(logLevel, text);
        }
    }
}
