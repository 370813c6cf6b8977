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

    /// <summary>A record is a few kilobytes; a file larger than this is not one and is not read.</summary>
    internal const long MaxRecordBytes = 16 * 1024 * 1024;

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
    /// <returns>False when the folder or the file could not be written (a full disk, a read-only
    /// folder): the old record stays, the failure is logged and raised through
    /// <see cref="SaveFailures.failed"/>, and the save is kept to be tried again with
    /// <see cref="SaveFailures.RetryAll"/>. The caller's record in memory is the newer one, so play
    /// goes on while the player is told.</returns>
    public static bool Save<T>(T? data, string fileName, string? folder = null)
        where T : class
    {
        if (data is null)
        {
            Log.Error("Trying to save null object to persistent storage file " + fileName);
            return false;
        }

        var bytes = StoredRecordCodec.Encode(data);
        var target = Path.Combine(dataPath, string.IsNullOrEmpty(folder) ? "" : folder, fileName + extension);
        try
        {
            Write(bytes, fileName, folder);
        }
        catch (Exception e) when (SaveFailures.IsWriteFailure(e))
        {
            // The latest data of the record is what a retry writes.
            SaveFailures.Add(target, fileName, e, () => Write(StoredRecordCodec.Encode(data), fileName, folder));
            return false;
        }
        SaveFailures.Resolved(target);
        return true;
    }

    private static void Write(byte[] bytes, string fileName, string? folder)
    {
        var root = dataPath;
        PrivateFiles.CreateDirectory(root);
        var directory = root;
        if (!string.IsNullOrEmpty(folder))
        {
            directory = Path.Combine(root, folder);
            PrivateFiles.CreateDirectory(directory);
        }

        var target = Path.Combine(directory, fileName + extension);
        RemoveAbandonedTemporaryFiles(directory, fileName);

        var temporary = Path.Combine(directory, fileName + extension + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            // Made 0600 by the create itself; the rename hands that mode to the record, so an
            // older record that others could read is replaced by a private one.
            using (var stream = PrivateFiles.Open(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
    /// <remarks>A file that does not hold a record (or a directory in its place) is reported and
    /// moved aside under a name that says when, so the caller's fresh record does not overwrite what
    /// may still be recovered by hand (a damaged accounts file holds the player's saved accounts).
    /// </remarks>
    public static T? Load<T>(string fileName)
        where T : class
    {
        var root = dataPath;
        var path = Path.GetFullPath(Path.Combine(root, fileName + extension));
        if (!Directory.Exists(root))
        {
            // A file where the folder belongs would make every later save fail.
            if (File.Exists(root))
            {
                var moved = UnreadableFile.KeepAside(root);
                Log.Error("The storage folder " + root + " is a file" + (moved is null ? "" : "; it is kept as " + moved));
            }
            return null;
        }
        if (Directory.Exists(path))
        {
            var aside = UnreadableFile.KeepAside(path);
            Log.Error("The record file " + path + " is a directory" + (aside is null ? "" : "; it is kept as " + aside));
            return null;
        }
        if (!File.Exists(path)) return null;
        // A record an older build left open (the saved accounts are proof of an account) is
        // closed to others when it is read, not only at its next save.
        PrivateFiles.Tighten(root);
        PrivateFiles.Tighten(path);

        byte[]? bytes = null;
        long length;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            length = stream.Length;
            if (length == 0) return null;
            if (length <= MaxRecordBytes)
            {
                bytes = new byte[length];
                stream.ReadExactly(bytes);
            }
        }
        if (bytes is null)
        {
            ReportUnreadable(path, new InvalidDataException(
                "The file is " + length + " bytes long, more than any record (" + MaxRecordBytes + ")."));
            return null;
        }

        try
        {
            return StoredRecordCodec.Decode<T>(bytes);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            ReportUnreadable(path, e);
            return null;
        }
    }

    private static void ReportUnreadable(string path, Exception e)
    {
        var aside = UnreadableFile.KeepAside(path);
        Log.Error("A " + e.GetType().Name + " occurred while loading data from " + path + ": " + e.Message
            + (aside is null ? "" : " The file is kept as " + aside));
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
