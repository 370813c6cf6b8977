using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Platform;

namespace Sandbox.Behaviour;

/// <summary>
/// What a stand-in received, one JSON object per line in a file of the shell's log folder
/// (data folder/logs), so a developer can follow what would have gone to the vendor. A file that
/// cannot be written costs one warning per write and never the caller's call.
/// <para>
/// The log is kept to a size like the shell's own log: a text value longer than
/// <see cref="MaxValueChars"/> is cut to its head and length, and when the next line would take the
/// file past the cap, the file becomes name.1.ext (name.1 becomes name.2, and so on; the oldest
/// beyond the kept files is deleted) and the line starts a fresh file.
/// </para>
/// </summary>
public sealed class SandboxEventLog
{
    public const long DefaultMaxFileBytes = FileLoggerProvider.DefaultMaxFileBytes;
    public const int DefaultKeptFiles = FileLoggerProvider.DefaultKeptFiles;

    /// <summary>How much of one text value a line keeps (a page may send megabytes as a parameter).</summary>
    public const int MaxValueChars = 4096;

    // Read by people: letters and "+" stay as they are; quotes and control characters are still escaped.
    private static readonly JsonSerializerOptions lineJson = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly TimeProvider clock;
    private readonly object gate = new();
    private long? length;

    /// <param name="maxFileBytes">The cap per file; a single line longer than the cap gets a file of its own.</param>
    /// <param name="keptFiles">How many rotated files are kept besides the current one.</param>
    public SandboxEventLog(string path, TimeProvider? time = null, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Path = path;
        clock = time ?? TimeProvider.System;
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
    }

    public string Path { get; }

    public long MaxFileBytes { get; }

    public int KeptFiles { get; }

    /// <summary>The log <paramref name="fileName"/> in the log folder under <paramref name="dataFolder"/>.</summary>
    public static SandboxEventLog InLogFolder(string dataFolder, string fileName, TimeProvider? time = null) =>
        new(System.IO.Path.Combine(dataFolder, "logs", fileName), time);

    /// <summary>The name of the rotated file number <paramref name="index"/> (1 is the newest).</summary>
    public string RotatedPath(int index) =>
        System.IO.Path.Combine(
            System.IO.Path.GetDirectoryName(Path)!,
            System.IO.Path.GetFileNameWithoutExtension(Path) + "." + index.ToString(CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(Path));

    /// <summary>Appends one line: the time, the <paramref name="kind"/> and the fields.</summary>
    public void Write(string kind, IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var line = new Dictionary<string, object?>(fields.Count + 2, StringComparer.Ordinal)
        {
            ["time"] = clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            ["kind"] = kind,
        };
        foreach (var (key, value) in fields) line[key] = Bounded(value);
        var bytes = utf8.GetBytes(JsonSerializer.Serialize(line, lineJson) + "\n");
        lock (gate)
        {
            try
            {
                PrivateFiles.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                length ??= File.Exists(Path) ? new FileInfo(Path).Length : 0;
                if (length > 0 && length + bytes.Length > MaxFileBytes) Rotate();
                using (var file = PrivateFiles.Open(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                    file.Write(bytes);
                length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                length = null;
                Log.Warning("[Sandbox] Could not write to the event log " + Path + ": " + e.Message);
            }
        }
    }

    /// <summary>Every line kept, oldest first (the rotated files, then the current one), parsed; a
    /// line that is not JSON is skipped.</summary>
    public IReadOnlyList<JsonElement> ReadAll()
    {
        var files = Enumerable.Range(1, KeptFiles).Reverse().Select(RotatedPath).Append(Path);
        var lines = new List<JsonElement>();
        foreach (var file in files.Where(File.Exists))
        {
            foreach (var text in File.ReadAllLines(file))
            {
                try
                {
                    using var line = JsonDocument.Parse(text);
                    lines.Add(line.RootElement.Clone());
                }
                catch (JsonException)
                {
                }
            }
        }
        return lines;
    }

    private void Rotate()
    {
        if (KeptFiles == 0)
        {
            File.Delete(Path);
        }
        else
        {
            File.Delete(RotatedPath(KeptFiles));
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                var from = RotatedPath(i);
                if (File.Exists(from)) File.Move(from, RotatedPath(i + 1));
            }
            File.Move(Path, RotatedPath(1));
        }
        length = 0;
    }

    // Long texts anywhere in a value (parameters come as lists of name/value maps) are cut.
    private static object? Bounded(object? value) => value switch
    {
        string text => text.Length > MaxValueChars ? LogText.Cut(text, MaxValueChars) : text,
        IReadOnlyDictionary<string, string> map => map.ToDictionary(p => p.Key, p => (object?)Bounded(p.Value), StringComparer.Ordinal),
        IReadOnlyDictionary<string, object?> map => map.ToDictionary(p => p.Key, p => Bounded(p.Value), StringComparer.Ordinal),
        System.Collections.IEnumerable items => items.Cast<object?>().Select(Bounded).ToArray(),
        _ => value,
    };
}
