using System.Diagnostics;
using Engine.Logging;
using Modules.Tests.Support;
using StorageCrashChild;

namespace Modules.Tests.Persistence;

/// <summary>
/// Kills a process that keeps saving a large record at arbitrary moments and checks that the file
/// always holds a whole record: the one last reported saved, or the one after it when the kill
/// came between the rename and the report.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SaveSurvivesKillTests : StorageFolder
{
    private const int Rounds = 12;
    private static readonly TimeSpan childTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_the_old_or_the_new_record()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        long lastSaved = 0;

        for (var round = 0; round < Rounds; round++)
        {
            // Killing after a random number of completed saves lands the kill at a random point of
            // a later save, without the test having to sleep.
            var savesBeforeKill = random.Next(1, 40);
            var reported = await RunChildAndKill(savesBeforeKill);

            Assert.True(reported.Count >= savesBeforeKill, $"seed {seed}, round {round}: the child reported {reported.Count} saves");
            Assert.Equal(lastSaved + 1, reported[0]);

            using var capture = LogCapture.Start();
            var record = PersistentStorage.Load<CrashRecord>(CrashRecord.FileName);

            if (record is null)
            {
                var file = new FileInfo(StoredFile(CrashRecord.FileName));
                Assert.Fail($"seed {seed}, round {round}: no record could be read from {(file.Exists ? file.Length + " bytes" : "a missing file")}; log: {string.Join(" | ", capture.Messages)}");
            }
            Assert.True(record.IsWhole(), $"seed {seed}, round {round}: generation {record.generation} is torn");
            var lastReported = reported[^1];
            Assert.InRange(record.generation, lastReported, lastReported + 1);
            lastSaved = record.generation;
        }
    }

    private async Task<List<long>> RunChildAndKill(int savesBeforeKill)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StorageCrashChild.dll"));
        start.ArgumentList.Add(BaseFolder);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        using var timeout = new CancellationTokenSource(childTimeout);
        var reported = new List<long>();
        try
        {
            while (reported.Count < savesBeforeKill)
            {
                var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                if (line is null)
                    throw new InvalidOperationException("The child ended early: " + await child.StandardError.ReadToEndAsync(timeout.Token));
                reported.Add(long.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
        }

        // Whatever the child printed before it died is still in the pipe.
        while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } rest)
            reported.Add(long.Parse(rest, System.Globalization.CultureInfo.InvariantCulture));
        await child.WaitForExitAsync(timeout.Token);
        return reported;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
