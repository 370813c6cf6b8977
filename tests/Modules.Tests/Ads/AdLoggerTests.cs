/*
 * Checks which lines the ad logger writes at which configured level, and their exact text and
 * severity. A table describes the logger's methods; the theory crosses it with all values of the
 * level enum, and a capture collects what is written. The level lives in a static settings object,
 * so it is reset before and after each test.
 */
using Engine.Logging;
using Modules.Ads;
using Modules.Tests.Support;
using Severity = Microsoft.Extensions.Logging.LogLevel;

namespace Modules.Tests.Ads;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which keeps others in it from changing the
/// static settings meanwhile.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class AdLoggerTests : IDisposable
{
    public AdLoggerTests() => AdsSettings.Reset();

    public void Dispose() => AdsSettings.Reset();

    /// <summary>
    /// Holds for each method the lowest level that lets it write and the line expected. The
    /// severity does not follow the prefix: only the plain LogError writes as Error, while the
    /// variant with an object writes as Information.
    /// </summary>
    private static readonly (string Name, Action Write, LogLevel Needs, string Text, Severity Severity)[] Writers =
    [
        ("Log", () => AdLogger.Log("m"), LogLevel.Log, "LOG:  m", Severity.Information),
        ("LogWarning", () => AdLogger.LogWarning("m"), LogLevel.Warn, "WARNING:  m", Severity.Information),
        ("LogError", () => AdLogger.LogError("m"), LogLevel.Error, "ERROR:  m", Severity.Error),
        ("Log(obj)", () => AdLogger.Log(new Uri("http://x"), "m"), LogLevel.Log, "Log from ==>  [--Uri--]\nMessage ==> m", Severity.Information),
        ("LogWarning(obj)", () => AdLogger.LogWarning(new Uri("http://x"), "m"), LogLevel.Warn, "Warning from ==>  [--Uri--]\nWarning message ==> m", Severity.Information),
        ("LogError(obj)", () => AdLogger.LogError(new Uri("http://x"), "m"), LogLevel.Error, "ERROR from ==>  [--Uri--]\nERROR message ==> m", Severity.Information),
    ];

    public static TheoryData<string, LogLevel> Cases()
    {
        var data = new TheoryData<string, LogLevel>();
        // Passes the name and not the delegate, since xUnit can show and serialise a string. Names
        // must stay unique, because the test finds the row with Single.
        foreach (var writer in Writers)
            foreach (var level in Enum.GetValues<LogLevel>()) data.Add(writer.Name, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_is_written_exactly_when_the_configured_level_reaches_it(string writerName, LogLevel configured)
    {
        var writer = Writers.Single(w => w.Name == writerName);
        AdsSettings.instance = new AdsSettings { logLevel = configured };
        using var log = LogCapture.Start();

        writer.Write();

        // Relies on the enum's order: a higher value lets more lines through.
        if (configured >= writer.Needs) Assert.Equal([(writer.Severity, writer.Text)], log.Lines);
        else Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_level_is_read_at_every_call()
    {
        var settings = new AdsSettings { logLevel = LogLevel.None };
        AdsSettings.instance = settings;
        using var log = LogCapture.Start();

        AdLogger.Log("dropped");
        // Changes the object already in use, without assigning it again, so a level remembered
        // from the first call would drop the second line too.
        settings.logLevel = LogLevel.Log;
        AdLogger.Log("kept");

        Assert.Equal(["LOG:  kept"], log.Messages);
    }
}
