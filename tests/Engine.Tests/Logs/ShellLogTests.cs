/*
 * Tests the static Log class: when it formats a line, what text results, and how lines reach a log
 * file. Two tests read the lines back through LogCapture; the third configures Log with a factory
 * around a FileLoggerProvider and reads the file. Since Log is shared by the whole process,
 * Dispose puts a null factory back after each test.
 */
using System.Globalization;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Engine.Tests.Logs;

// The tests of this class share the process-wide log, so they run one after another.
public sealed class ShellLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shell-tests", "shell-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Without this, later log calls would still go to a factory that its test has already
        // disposed.
        Log.Configure(NullLoggerFactory.Instance);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Counts how often a line asked it for its text.</summary>
    private sealed class CountingPart : ISpanFormattable
    {
        public int Formatted { get; private set; }

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            // Counts on entry, so an attempt that fails for lack of room counts as well. A second
            // attempt, or a fall back to ToString, would raise the count to 2.
            Formatted++;
            charsWritten = 0;
            if (!"part".TryCopyTo(destination)) return false;
            charsWritten = 4;
            return true;
        }

        public string ToString(string? format, IFormatProvider? formatProvider)
        {
            Formatted++;
            return "part";
        }
    }

    [Fact]
    public void An_information_line_that_goes_nowhere_formats_none_of_its_parts()
    {
        var part = new CountingPart();
        // No capture runs and no factory is configured, so the line must be given up before its
        // parts are asked for text.
        Log.Info($"Request: {part}");
        Assert.Equal(0, part.Formatted);

        // From here on the line has a reader, and the same call must format its part exactly once.
        using var capture = LogCapture.Start();
        Log.Info($"Request: {part}");
        Assert.Equal(1, part.Formatted);
        Assert.Equal(["Request: part"], capture.Messages);
    }

    [Fact]
    public void Interpolated_lines_read_as_string_interpolation_would()
    {
        var when = new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        string? none = null;
        object boxed = 12.5;
        var longText = new string('x', 700);
        using var capture = LogCapture.Start();
        var expected = new List<string>();

        // Each log call is followed by the same literal as an ordinary string, so the language's
        // own interpolation supplies the expected text. Change both lines of a pair together. The
        // pairs cover alignment, formats, null, boxed values, spans and a 700-character part.
        Log.Info($"[{42,5}] [{42,-5}] [{"ab",4}] [{"ab",-4}]");
        expected.Add($"[{42,5}] [{42,-5}] [{"ab",4}] [{"ab",-4}]");
        Log.Info($"{3.14159:0.00} {when:yyyy-MM-dd HH:mm} {255:X4} {none}|{boxed}|{boxed,6:0.0}");
        expected.Add($"{3.14159:0.00} {when:yyyy-MM-dd HH:mm} {255:X4} {none}|{boxed}|{boxed,6:0.0}");
        Log.Info($"long {longText} and {longText.AsSpan(0, 3)} then {longText.Length}");
        expected.Add($"long {longText} and {longText.AsSpan(0, 3)} then {longText.Length}");
        Log.Info($"{new Uri("http://api.test/a?b=1")} {CultureInfo.InvariantCulture.Name}!");
        expected.Add($"{new Uri("http://api.test/a?b=1")} {CultureInfo.InvariantCulture.Name}!");

        Assert.Equal(expected, capture.Messages);
    }

    [Fact]
    public void Shell_lines_reach_the_file_in_its_layout_and_an_error_line_hands_them_over_at_once()
    {
        var path = Path.Combine(folder, "shell.log");
        using var provider = new FileLoggerProvider(path);
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(provider));
        Log.Configure(factory);
        // Log is process-wide, so other code may write to this file too; the marker picks out the
        // lines of this test.
        var marker = Guid.NewGuid().ToString("N");

        Log.Info($"{marker} request {7} of {"GET"}");
        Log.Info(marker + " a name with a\nline break");
        Log.Warning(marker + " slow");
        // The error must come last, since it is what pushes the three lines before it into the
        // file.
        Log.Error(marker + " failed");

        // No flush and no dispose: the error line took the earlier lines along.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var lines = reader.ReadToEnd().Split(Environment.NewLine).Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();
        // The time stamp takes 23 characters. The level is padded to five, so INFO and WARN are
        // followed by two spaces and ERROR by one.
        Assert.Equal(
            [" INFO  " + marker + " request 7 of GET", " INFO  " + marker + " a name with a\\nline break", " WARN  " + marker + " slow", " ERROR " + marker + " failed"],
            lines.Select(l => l[23..]));
        Assert.All(lines, l => Assert.True(DateTime.TryParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), l));
    }
}
