/*
 * Checks Unix permissions on the data folder, the log files and files opened through PrivateFiles.
 * Tests either let the code create everything or first set up files with wide modes, then run
 * DesktopAppServices, FileLoggerProvider or PrivateFiles and compare the modes found on disk with
 * the private ones.
 */
using Engine.Logging;
using Engine.Platform;
using Microsoft.Extensions.Logging;
using Tests.Shared;

namespace Engine.Tests.Platform;

#pragma warning disable CA1416 // Unix-only tests: UnixFact skips them on Windows.

/// <summary>The data folder and the log files in it are the user's alone, new or left open by an
/// older build.</summary>
public sealed class PrivateDataFolderTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "shell-tests", "home-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
    }

    private static void WriteLines(FileLoggerProvider provider, int count)
    {
        var logger = provider.CreateLogger("Shell");
        // The filler makes a line about 118 bytes long, so four fit under a cap of 500 and 20
        // lines fill five files, enough to rotate past shell.2.log.
        var filler = new string('.', 80);
        for (var i = 0; i < count; i++)
        {
            if (logger.IsEnabled(LogLevel.Information)) logger.LogInformation("line {Number} {Filler}", i, filler);
        }
    }

    [UnixFact]
    public void A_new_data_folder_and_its_rotated_logs_are_private_from_the_start()
    {
        var data = new DesktopAppServices("KorvaliShell", home).DataFolder;
        using (var provider = new FileLoggerProvider(Path.Combine(data, "logs", "shell.log"), maxFileBytes: 500, keptFiles: 2))
            WriteLines(provider, 20);

        // Makes sure that rotated files exist, or the comparison of modes would say nothing about
        // them.
        Assert.True(File.Exists(Path.Combine(data, "logs", "shell.2.log")), "the log did not rotate");
        Assert.Equal(FileModes.AllPrivate(data), FileModes.Describe(data));
    }

    [UnixFact]
    public void An_open_data_folder_and_log_left_by_an_older_build_are_tightened()
    {
        var data = Path.Combine(home, "KorvaliShell");
        var logs = Path.Combine(data, "logs");
        Directory.CreateDirectory(logs);
        // The modes are set after creation because the process's umask could narrow modes asked
        // for while creating.
        File.SetUnixFileMode(data, FileModes.OpenFolder);
        File.SetUnixFileMode(logs, FileModes.OpenFolder);
        var log = Path.Combine(logs, "shell.log");
        File.WriteAllText(log, "an earlier run's line\n");
        File.SetUnixFileMode(log, FileModes.OpenFile);

        Assert.Equal(data, new DesktopAppServices("KorvaliShell", home).DataFolder);
        using (var provider = new FileLoggerProvider(log)) WriteLines(provider, 1);

        // The modes are compared after both calls, so between them they must tighten the folder,
        // its logs folder and the log.
        Assert.Equal(FileModes.AllPrivate(data), FileModes.Describe(data));
        // The earlier text must survive: the file is tightened in place and appended to, not
        // replaced.
        Assert.StartsWith("an earlier run's line\n", File.ReadAllText(log), StringComparison.Ordinal);
    }

    /// <summary>
    /// CreateNew is left out because it throws when the file exists, and this test is about
    /// existing files.
    /// </summary>
    public static TheoryData<FileMode> Opens() => [FileMode.Open, FileMode.OpenOrCreate, FileMode.Append, FileMode.Create, FileMode.Truncate];

    [UnixTheory]
    [MemberData(nameof(Opens))]
    public void Every_way_of_opening_for_writing_leaves_an_existing_file_private(FileMode mode)
    {
        Directory.CreateDirectory(home);
        var path = Path.Combine(home, "record");
        File.WriteAllText(path, "x");
        // Write access for others goes on top of the open mode, so the file starts out wider than
        // in the test above.
        File.SetUnixFileMode(path, FileModes.OpenFile | UnixFileMode.OtherWrite);

        using (var stream = PrivateFiles.Open(path, mode, FileAccess.Write, FileShare.None)) stream.WriteByte((byte)'y');

        Assert.Equal(FileModes.File, File.GetUnixFileMode(path));
    }
}
