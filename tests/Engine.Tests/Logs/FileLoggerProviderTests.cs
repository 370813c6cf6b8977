/*
 * Runs FileLoggerProvider against real files and checks what ends up on disk: opening, retrying,
 * rotation, threads and escaping. Tests log through Write, make the provider hand over its lines
 * by Flush or by disposing it, and then read the files back with Lines and Text. The caps are tiny
 * so that a few lines force a rotation. RotatedPath(1) is the newest file set aside, and higher
 * numbers are older.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Logs;

public sealed class FileLoggerProviderTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so the random name gives each
    /// case a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shell-tests", "logs-" + Guid.NewGuid().ToString("N"));

    private string LogPath => Path.Combine(folder, "shell.log");

    public void Dispose()
    {
        // The folder is missing if a test stops before anything creates it, and deleting a missing
        // folder would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static void Write(FileLoggerProvider provider, string text)
    {
        var logger = provider.CreateLogger("Shell");
        if (logger.IsEnabled(LogLevel.Information)) logger.LogInformation("{Message}", text);
    }

    /// <summary>
    /// A missing file reads as no lines, so a test fails on its comparison and not on an exception.
    /// </summary>
    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    /// <summary>
    /// Cuts after the level column: " INFO  " is seven characters long, hence the 7. It suits
    /// information entries only.
    /// </summary>
    private static string Text(string line) => line[(line.IndexOf(" INFO  ", StringComparison.Ordinal) + 7)..];

    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// Time moves only when a test sets this, so the wait before a new attempt to open the file
        /// takes no real time.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_does_not_stop_the_app_and_the_file_starts_once_it_can()
    {
        Directory.CreateDirectory(folder);
        // Root writes through any mode, but not through a regular file where a folder belongs.
        var blocker = Path.Combine(folder, "data");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "logs", "shell.log");
        var clock = new ManualClock();

        using var provider = new FileLoggerProvider(path, time: clock);
        // The constructor must keep the failure here and not throw it.
        Assert.IsAssignableFrom<IOException>(provider.OpenFailure);
        Write(provider, "while blocked");

        File.Delete(blocker);
        // The way is free now, but no time has passed since the failed attempt, so this line must
        // not open the file yet.
        Write(provider, "right after");
        Assert.False(File.Exists(path));
        // Six seconds are enough for the next write to try again. The two lines written before
        // that are lost and do not turn up later.
        clock.Now += TimeSpan.FromSeconds(6);
        Write(provider, "once it can");
        Write(provider, "and on");
        provider.Flush();

        Assert.Equal(["once it can", "and on"], Lines(path).Select(Text));
    }

    [Fact]
    public void The_file_rotates_at_the_cap_and_keeps_only_the_newest_files()
    {
        // Each line is about 125 bytes with its time stamp, so about eight fit under the cap.
        using var provider = new FileLoggerProvider(LogPath, maxFileBytes: 1000, keptFiles: 2);
        for (var i = 0; i < 40; i++) Write(provider, $"line {i:00} " + new string('.', 90));
        provider.Flush();

        string[] files = [LogPath, provider.RotatedPath(1), provider.RotatedPath(2)];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
        Assert.False(File.Exists(provider.RotatedPath(3)));
        Assert.Equal(["shell.1.log", "shell.2.log", "shell.log"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Oldest to newest, the kept files hold an unbroken run of lines that ends with the last one.
        var kept = files.Reverse().SelectMany(Lines).Select(l => Text(l)[..7]).ToArray();
        var first = int.Parse(kept[0][5..7], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 40 - first).Select(i => $"line {i:00}"), kept);
        // BytesWritten counts all 40 lines, including those whose files rotation has deleted.
        Assert.Equal(40 * Lines(LogPath)[0].Length + 40 * Environment.NewLine.Length, provider.BytesWritten);
    }

    [Fact]
    public void A_line_longer_than_the_cap_is_written_whole_into_a_file_of_its_own()
    {
        using var provider = new FileLoggerProvider(LogPath, maxFileBytes: 200, keptFiles: 3);
        Write(provider, "before");
        var big = new string('b', 500);
        // This line alone is over the cap, so it cannot fit in any file. It moves "before" out of
        // the way, and "after" in turn moves it, which leaves three files with one line each.
        Write(provider, big);
        Write(provider, "after");
        provider.Flush();

        Assert.Equal(["after"], Lines(LogPath).Select(Text));
        Assert.Equal([big], Lines(provider.RotatedPath(1)).Select(Text));
        Assert.Equal(["before"], Lines(provider.RotatedPath(2)).Select(Text));
    }

    [Fact]
    public void A_file_left_over_the_cap_by_the_last_run_rotates_on_the_first_line()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(LogPath, new string('o', 300) + Environment.NewLine);

        // Disposing the provider writes out its line before the files are read.
        using (var provider = new FileLoggerProvider(LogPath, maxFileBytes: 200, keptFiles: 1))
            Write(provider, "new run");

        Assert.Equal(["new run"], Lines(LogPath).Select(Text));
        // The sum comes to 300 characters plus the line end, so the old file was moved as it was,
        // with nothing added or cut.
        Assert.Equal(301 + Environment.NewLine.Length - 1, new FileInfo(Path.Combine(folder, "shell.1.log")).Length);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive_whole_across_rotations()
    {
        const int threads = 8;
        const int perThread = 500;
        // 4000 lines of about 79 bytes make some 315 KB, or about five files. With 50 kept files
        // none is deleted, so every line can be counted.
        using (var provider = new FileLoggerProvider(LogPath, maxFileBytes: 64 * 1024, keptFiles: 50))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < perThread; i++) Write(provider, $"t{t} n{i} " + new string('z', 40));
            });
        }

        var files = Directory.GetFiles(folder);
        Assert.True(files.Length > 2, "the test should cross several rotations");
        var lines = files.SelectMany(Lines).Select(Text).ToList();
        Assert.Equal(threads * perThread, lines.Count);
        // Two entries mixed into each other would break this pattern, and the distinct count below
        // would reveal a line written twice in place of another.
        Assert.All(lines, l => Assert.Matches(@"^t\d n\d+ z{40}$", l));
        Assert.Equal(threads * perThread, lines.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Without_kept_files_the_cap_starts_the_file_afresh()
    {
        using var provider = new FileLoggerProvider(LogPath, maxFileBytes: 150, keptFiles: 0);
        Write(provider, new string('a', 100));
        // The first entry takes 130 bytes plus its line end and this one 36 more, which passes
        // 150. With no file to keep, the old content is dropped.
        Write(provider, "second");
        provider.Flush();

        Assert.Equal(["second"], Lines(LogPath).Select(Text));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("Manager\n2026-12-24 00:00:00.000 ERROR forged", "Manager\\n2026-12-24 00:00:00.000 ERROR forged")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("name\u202Egnp.exe", "name\\u202Egnp.exe")]
    [InlineData("bell\u0007 and del\u007F", "bell\\u0007 and del\\u007F")]
    [InlineData("tab\tstays, ümlauts and 日本 stay", "tab\tstays, ümlauts and 日本 stay")]
    public void Outside_text_stays_on_its_own_line_with_its_control_characters_escaped(string message, string written)
    {
        using (var provider = new FileLoggerProvider(LogPath))
        {
            Write(provider, message);
            provider.CreateLogger("Shell").LogError(new InvalidOperationException("boom"), "{Message}", "failed");
        }

        var lines = Lines(LogPath);
        // The error entry is at index 1, so a line break inside the message has not added a line.
        // Carriage return and line feed are escaped one by one, while tabs and letters outside
        // ASCII stay as they are.
        Assert.Equal(written, Text(lines[0]));
        // An exception's trace still follows its entry on lines of its own.
        Assert.EndsWith(" ERROR failed", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("System.InvalidOperationException: boom", lines[2], StringComparison.Ordinal);
    }
}
