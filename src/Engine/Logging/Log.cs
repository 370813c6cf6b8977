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

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(Exception exception, string message) =>
        Write(LogLevel.Error, message + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        message = LogText.Cut(message, MaxLineLength);
        // The message is passed as an argument, never as a template: page and backend texts may
        // contain braces.
        if (logger.IsEnabled(level)) logger.Log(level, "{Message}", message);
        currentCapture.Value?.Add(level, message);
        Written?.Invoke(level, message);
    }

    internal static LogCapture? Capture
    {
        get => currentCapture.Value;
        set => currentCapture.Value = value;
    }
}
