using Engine.Logging;
using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Formatting.Display;

namespace HttpBench;

/// <summary>
/// The logging a measured side runs with, set up the way the shell sets up its own: the shell's
/// level (information), its rolling file provider writing into a scratch folder; or the same
/// lines through Serilog's file sink instead; or with the information level off.
/// </summary>
internal sealed class LoggingSetup : IDisposable
{
    private readonly ILoggerFactory factory;

    private LoggingSetup(string name, string folder, ILoggerFactory factory)
    {
        Name = name;
        Folder = folder;
        this.factory = factory;
        Engine.Logging.Log.Configure(factory);
    }

    public string Name { get; }

    public string Folder { get; }

    /// <summary>Bytes the logging put into its folder so far (the proof that it was on).</summary>
    public long BytesOnDisk =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder).Sum(f => new FileInfo(f).Length) : 0;

    public static LoggingSetup Shipped(string scratch) =>
        Ours("as shipped (information, file)", Path.Combine(scratch, "shipped"), LogLevel.Information);

    /// <summary>As shipped with the console mirror too (the shell's own set-up), its output
    /// thrown away so it stays out of the table: every line is formatted for it all the same.</summary>
    public static LoggingSetup WithConsole(string scratch)
    {
        var folder = Path.Combine(scratch, "console");
        var provider = new FileLoggerProvider(Path.Combine(folder, "shell.log"));
        return new LoggingSetup("as shipped with the console mirror", folder, ShellLogging.Create(provider, Stream.Null));
    }

    public static LoggingSetup LevelOff(string scratch) =>
        Ours("information off (warning, file)", Path.Combine(scratch, "off"), LogLevel.Warning);

    public static LoggingSetup Serilog(string scratch)
    {
        var folder = Path.Combine(scratch, "serilog");
        // The same line layout, size cap and kept files as the shell's provider, buffered with a
        // flush to disk once a second.
        var serilog = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.File(new MessageTemplateTextFormatter("{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u5} {Message:l}{NewLine}{Exception}"),
                Path.Combine(folder, "shell.log"),
                fileSizeLimitBytes: FileLoggerProvider.DefaultMaxFileBytes, rollOnFileSizeLimit: true,
                retainedFileCountLimit: FileLoggerProvider.DefaultKeptFiles + 1, buffered: true,
                flushToDiskInterval: TimeSpan.FromSeconds(1))
            .CreateLogger();
        var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddSerilog(serilog, dispose: true));
        return new LoggingSetup("Serilog file sink (information)", folder, factory);
    }

    private static LoggingSetup Ours(string name, string folder, LogLevel level)
    {
        var provider = new FileLoggerProvider(Path.Combine(folder, "shell.log"));
        var factory = LoggerFactory.Create(b => b.SetMinimumLevel(level).AddProvider(provider));
        return new LoggingSetup(name, folder, factory);
    }

    public void Dispose()
    {
        Engine.Logging.Log.Configure(Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        factory.Dispose();
    }
}
