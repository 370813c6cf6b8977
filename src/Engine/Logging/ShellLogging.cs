using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>The shell's log set-up: information and above, to the rolling file (the record) and
/// mirrored on the console.</summary>
public static class ShellLogging
{
    /// <param name="fileLog">The rolling log file.</param>
    /// <param name="console">Where the mirror goes; standard output when null.</param>
    public static ILoggerFactory Create(FileLoggerProvider fileLog, Stream? console = null) =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddProvider(new ConsoleMirrorProvider(console))
            .AddProvider(fileLog));
}
