using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// The platform log: info, warning and error lines. Everything in the shell logs through here so
/// that one configuration (console + a file in the data folder) applies everywhere and tests can
/// capture what a piece of code wrote.
/// </summary>
public static class Log
{
    /// <summary>The longest line written; longer ones are cut (see <see cref="LogText.Cut"/>).
    /// Callers that log outside text cut it far shorter; this only stops a line that nobody cut
    /// from filling the log.</summary>
    public const int MaxLineLength = 16_384;

    private static ILogger logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private static readonly AsyncLocal<LogCapture?> currentCapture = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Configure(ILoggerFactory factory, string category = "Shell") =>
        logger = factory.CreateLogger(category);

    public static void Info(string message) => Write(LogLevel.Information, message);

    /// <summary>An interpolated information line: its parts are formatted only when the line is
    /// written somewhere, and then into a pooled buffer instead of a new string.</summary>
    public static void Info([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument] ref InfoLineHandler message)
    {
        if (!message.Enabled) return;
        try
        {
            Write(LogLevel.Information, message.Buffer, message.Length);
        }
        finally
        {
            message.Release();
        }
    }

    /// <summary>Whether a line of <paramref name="level"/> goes anywhere (a logger, a capturing
    /// test, a listener). Callers that build a costly line check this first.</summary>
    public static bool IsEnabled(LogLevel level) =>
        logger.IsEnabled(level) || currentCapture.Value is not null || Written is not null;

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(Exception exception, string message) =>
        Write(LogLevel.Error, message + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        message = LogText.Cut(message, MaxLineLength);
        // The message is passed as the entry's state, never as a template: page and backend texts
        // may contain braces.
        if (logger.IsEnabled(level)) logger.Log(level, default, new LogLine(message), null, LogLine.Format);
        currentCapture.Value?.Add(level, message);
        Written?.Invoke(level, message);
    }

    private static void Write(LogLevel level, char[] buffer, int length)
    {
        // Captures and listeners keep strings; so does a line that has to be cut.
        if (length > MaxLineLength || currentCapture.Value is not null || Written is not null)
        {
            Write(level, new string(buffer, 0, length));
            return;
        }
        if (logger.IsEnabled(level)) logger.Log(level, default, new LogLine(buffer, length), null, LogLine.Format);
    }

    internal static LogCapture? Capture
    {
        get => currentCapture.Value;
        set => currentCapture.Value = value;
    }
}
