using System.Text.Json;
using Engine.Logging;
using Engine.Platform;

namespace Sandbox.Behaviour;

/// <summary>
/// What a stand-in received, one JSON object per line in a file of the shell's log folder
/// (data folder/logs), so a developer can follow what would have gone to the vendor. A file that
/// cannot be written costs one warning per write and never the caller's call.
/// </summary>
public sealed class SandboxEventLog(string path, TimeProvider? time = null)
{
    // Read by people: letters and "+" stay as they are; quotes and control characters are still escaped.
    private static readonly JsonSerializerOptions lineJson = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly TimeProvider clock = time ?? TimeProvider.System;

    public string Path => path;

    /// <summary>The log <paramref name="fileName"/> in the log folder under <paramref name="dataFolder"/>.</summary>
    public static SandboxEventLog InLogFolder(string dataFolder, string fileName, TimeProvider? time = null) =>
        new(System.IO.Path.Combine(dataFolder, "logs", fileName), time);

    /// <summary>Appends one line: the time, the <paramref name="kind"/> and the fields.</summary>
    public void Write(string kind, IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var line = new Dictionary<string, object?>(fields.Count + 2, StringComparer.Ordinal)
        {
            ["time"] = clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["kind"] = kind,
        };
        foreach (var (key, value) in fields) line[key] = value;
        try
        {
            PrivateFiles.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            PrivateFiles.AppendAllText(path, JsonSerializer.Serialize(line, lineJson) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Sandbox] Could not write to the event log " + path + ": " + e.Message);
        }
    }

    /// <summary>Every line so far, parsed; a line that is not JSON is skipped.</summary>
    public IReadOnlyList<JsonElement> ReadAll()
    {
        if (!File.Exists(path)) return [];
        var lines = new List<JsonElement>();
        foreach (var text in File.ReadAllLines(path))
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
        return lines;
    }
}
