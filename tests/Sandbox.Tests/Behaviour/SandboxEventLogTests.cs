using Engine.Hosting;
using Engine.Platform;
using Modules.Firebase.Analytics;
using Sandbox.Attribution;
using Sandbox.Behaviour;
using Sandbox.Firebase.Analytics;

namespace Sandbox.Tests.Behaviour;

/// <summary>The analytics and attribution stand-ins' event logs under a page that sends large
/// analytics events: the files stay capped and rotate like the shell's log.</summary>
public sealed class SandboxEventLogTests : IDisposable
{
    private const int Events = 1000;
    private const int ValueChars = 100_000;

    private readonly RecordingAppServices device = new();

    public void Dispose() => device.Dispose();

    public static TheoryData<string> StandIns() => ["analytics", "attribution"];

    [Theory]
    [MemberData(nameof(StandIns))]
    public void A_flood_of_large_events_keeps_the_log_capped_and_rotated_with_the_newest_event_kept(string standIn)
    {
        using var host = new HeadlessHost(services: device);
        var big = new string('v', ValueChars);
        var (log, send) = Make(host, standIn);

        for (var i = 0; i < Events; i++) send("level_up_" + i, big);

        var files = new[] { log.Path }.Concat(Enumerable.Range(1, log.KeptFiles).Select(log.RotatedPath)).Where(File.Exists).ToList();
        Assert.True(File.Exists(log.RotatedPath(1)), "the log rotated");
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, log.MaxFileBytes));
        var logFiles = Directory.GetFiles(Path.GetDirectoryName(log.Path)!, Path.GetFileNameWithoutExtension(log.Path) + "*");
        Assert.Equal(files.Order(StringComparer.Ordinal), logFiles.Order(StringComparer.Ordinal));

        var last = log.ReadAll()[^1];
        Assert.Contains("level_up_" + (Events - 1), last.GetRawText(), StringComparison.Ordinal);
        Assert.Contains("...(" + ValueChars + " chars)", last.GetRawText(), StringComparison.Ordinal);
        Assert.InRange(last.GetRawText().Length, SandboxEventLog.MaxValueChars, SandboxEventLog.MaxValueChars + 1000);
    }

    [Fact]
    public void Rotation_keeps_the_newest_files_and_reads_them_back_oldest_first()
    {
        var log = new SandboxEventLog(Path.Combine(device.DataFolder, "logs", "events.jsonl"), maxFileBytes: 300, keptFiles: 2);

        for (var i = 0; i < 20; i++) log.Write("event", new Dictionary<string, object?> { ["n"] = i, ["pad"] = new string('p', 100) });

        var numbers = log.ReadAll().Select(e => e.GetProperty("n").GetInt32()).ToList();
        Assert.Equal(Enumerable.Range(20 - numbers.Count, numbers.Count), numbers);
        Assert.InRange(numbers.Count, 3, 9);
        Assert.False(File.Exists(log.RotatedPath(3)));
    }

    private static (SandboxEventLog Log, Action<string, string> Send) Make(HeadlessHost host, string standIn)
    {
        if (standIn == "analytics")
        {
            var analytics = new FirebaseAnalyticsSandbox(host, FirebaseAnalyticsSandboxSettings.Load()!);
            return (analytics.Events, (name, value) => analytics.LogEvent(name, [new Parameter("detail", value)]));
        }
        var attribution = new AttributionSandbox(host, AttributionSandboxSettings.Load()!);
        return (attribution.Events, (name, value) => attribution.SendEvent(name, new Dictionary<string, string> { ["detail"] = value }));
    }
}
