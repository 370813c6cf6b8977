using Engine.Logging;
using Engine.Platform;

namespace Modules;

/// <summary>
/// The one place that writes and reads the records kept on the device: one record per file in
/// the folder "StoredData" of the app's data folder, written whole and read whole.
/// </summary>
public static class PersistentStorage
{
    public const string subfolder = "StoredData";
    public const string extension = ".dat";

    private const string TemporarySuffix = ".tmp";

    // A temporary file older than this cannot belong to a save that is still running; it was left
    // by a process that died between writing and renaming.
    private static readonly TimeSpan abandonedAfter = TimeSpan.FromMinutes(1);

    /// <summary>Tests point the storage at a folder of their own instead of the app's data
    /// folder.</summary>
    internal static string? BaseFolderOverride { get; set; }

    public static string dataPath =>
        Path.Combine(BaseFolderOverride ?? AppServices.Current.DataFolder, subfolder);

    /// <summary>Writes one record, replacing the previous one of that name. The old file stays
    /// whole until the new one is complete on disk: the record goes to a temporary file in the same
    /// folder first and then takes the old file's place in one rename, so a crash or a kill at any
    /// moment leaves either the old record or the new one, never a mix.</summary>
    public static void Save<T>(T? data, string fileName, string? folder = null)
        where T : class
    {
        if (data is null)
        {
            Log.Error("Trying to save null object to persistent storage file " + fileName);
            return;
        }

        var root = dataPath;
        Directory.CreateDirectory(root);
        var directory = root;
        if (!string.IsNullOrEmpty(folder))
        {
            directory = Path.Combine(root, folder);
            Directory.CreateDirectory(directory);
        }

        var bytes = StoredRecordCodec.Encode(data);
        var target = Path.Combine(directory, fileName + extension);
        RemoveAbandonedTemporaryFiles(directory, fileName);

        var temporary = Path.Combine(directory, fileName + extension + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this the rename could reach the disk before the data does, and a power
                // loss would leave an empty record under the real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Reads the record named <paramref name="fileName"/> from the storage folder itself
    /// (never from a sub-folder); null when there is none or the file does not hold one of type
    /// T.</summary>
    public static T? Load<T>(string fileName)
        where T : class
    {
        var root = dataPath;
        var path = Path.GetFullPath(Path.Combine(root, fileName + extension));
        if (!Directory.Exists(root) || !File.Exists(path)) return null;

        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length == 0) return null;
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }

        try
        {
            return StoredRecordCodec.Decode<T>(bytes);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
        {
            Log.Error("A " + e.GetType().Name + " occurred while loading data from " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Deletes the storage folder with everything in it.</summary>
    public static void ClearAllFiles()
    {
        var root = dataPath;
        if (!Directory.Exists(root)) return;
        Log.Info("Removing directory: " + root);
        Directory.Delete(root, recursive: true);
    }

    private static void RemoveAbandonedTemporaryFiles(string directory, string fileName)
    {
        IEnumerable<string> leftovers;
        try
        {
            leftovers = Directory.EnumerateFiles(directory, fileName + extension + ".*" + TemporarySuffix);
        }
        catch (IOException)
        {
            return;
        }

        var now = DateTime.UtcNow;
        foreach (var leftover in leftovers)
        {
            try
            {
                if (now - File.GetLastWriteTimeUtc(leftover) > abandonedAfter) File.Delete(leftover);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Somebody else's file or already gone; it is only clutter.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove the unfinished file " + path + ": " + e.Message);
        }
    }
}
