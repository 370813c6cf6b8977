using System.Text.Json;
using Engine.Logging;
using Engine.Platform;

namespace Sandbox.Store;

/// <summary>
/// The store's record of purchases not yet confirmed, one JSON file in the stand-in's data
/// folder. A write goes to a temporary file that is flushed to disk and then renamed over the old
/// one, so a kill at any moment leaves the old list or the new one. A file that cannot be read
/// is moved aside (never deleted: it may hold purchases somebody paid for) and the store starts
/// with what it could read from it. Two shells may run on one data folder, each with its own
/// store: a change is therefore merged into what the file holds at that moment, under a lock
/// that the other store waits for, never written from one store's memory over the other's.
/// </summary>
public sealed class PendingPurchaseFile
{
    public const string fileName = "pending-purchases.json";

    /// <summary>A real list is a few kilobytes; anything this large is not ours and is not read.</summary>
    internal const long MaxFileBytes = 4 * 1024 * 1024;

    private const string TemporarySuffix = ".tmp";

    private const string LockSuffix = ".lock";

    // The lock is held for one read and one small write; a store that waits longer than this
    // has met a holder that hangs, and its change fails like a full disk would.
    private static readonly TimeSpan lockPatience = TimeSpan.FromSeconds(5);

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private static readonly JsonSerializerOptions json = new() { WriteIndented = true, MaxDepth = 16 };

    public PendingPurchaseFile(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>The file whose exclusive open is the right to change the list; it stays in the
    /// folder (deleting it would let a store that waits lock a file nobody else sees).</summary>
    public string LockPath => FilePath + LockSuffix;

    /// <summary>The purchases in the file, in the order they were made; empty when there is no
    /// file. Garbage is logged and kept aside, never thrown.</summary>
    public List<PendingPurchase> Load()
    {
        RemoveAbandonedTemporaryFiles();
        byte[] bytes;
        try
        {
            // Left in place, it would make every later save of the list fail.
            if (Directory.Exists(FilePath))
            {
                KeepAside("it is a directory");
                return [];
            }
            var info = new FileInfo(FilePath);
            if (!info.Exists) return [];
            if (info.Length > MaxFileBytes)
            {
                KeepAside("it is " + info.Length + " bytes long, more than " + MaxFileBytes);
                return [];
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Sandbox] Store: could not read " + FilePath + ": " + e.Message);
            return [];
        }

        Contents? contents;
        try
        {
            // A person may have opened the file in an editor that starts it with a byte-order mark.
            contents = JsonSerializer.Deserialize<Contents>(bytes.AsSpan().StartsWith(Utf8ByteOrderMark) ? bytes.AsSpan(3) : bytes, json);
        }
        catch (JsonException e)
        {
            KeepAside("it is not a list of purchases: " + e.Message);
            return [];
        }

        var read = contents?.purchases ?? [];
        var usable = new List<PendingPurchase>();
        foreach (var purchase in read)
        {
            if (purchase is not null && purchase.IsComplete && usable.TrueForAll(p => p.transactionId != purchase.transactionId))
                usable.Add(purchase);
        }
        if (contents is null || usable.Count != read.Count)
        {
            var why = contents is null ? "it holds no list" : read.Count - usable.Count + " of its " + read.Count + " entries are incomplete or repeated";
            if (KeepAside(why + "; keeping the " + usable.Count + " usable purchase(s)")) Save(usable);
        }
        return usable;
    }

    /// <summary>Adds <paramref name="added"/> (those not on record yet) and removes the purchases
    /// whose transaction ids are in <paramref name="confirmed"/> from what the file holds now, in
    /// one atomic write under the lock; what the file holds afterwards. Purchases another store
    /// recorded meanwhile stay, and one confirmed here never comes back from another store's
    /// older copy of the list.</summary>
    public List<PendingPurchase> Merge(IReadOnlyCollection<PendingPurchase> added, IReadOnlyCollection<string> confirmed)
    {
        ArgumentNullException.ThrowIfNull(added);
        ArgumentNullException.ThrowIfNull(confirmed);
        using var held = Lock();
        var merged = Load();
        merged.RemoveAll(p => confirmed.Contains(p.transactionId));
        foreach (var purchase in added)
        {
            if (!confirmed.Contains(purchase.transactionId) && merged.TrueForAll(p => p.transactionId != purchase.transactionId))
                merged.Add(purchase);
        }
        Save(merged);
        return merged;
    }

    // An exclusive open is an exclusive lock (flock) on Linux and a share lock on Windows, so it
    // holds between two processes and between two stores of one process alike.
    private FileStream Lock()
    {
        PrivateFiles.CreateDirectory(Folder);
        var started = Environment.TickCount64;
        while (true)
        {
            try
            {
                return PrivateFiles.Open(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 - started < lockPatience.TotalMilliseconds)
            {
#pragma warning disable RS0030 // The store's calls are synchronous and .NET offers no blocking wait for the file lock: retried every few ms.
                Thread.Sleep(5);
#pragma warning restore RS0030
            }
        }
    }

    /// <summary>Replaces the file's list in one step.</summary>
    public void Save(IReadOnlyList<PendingPurchase> purchases)
    {
        PrivateFiles.CreateDirectory(Folder);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Contents { purchases = [.. purchases] }, json);
        var temporary = FilePath + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;
        try
        {
            using (var stream = PrivateFiles.Open(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The rename must not reach the disk before the data does.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Moves the file out of the way under a name that says when; false (and the file
    /// left where it is) when that fails.</summary>
    private bool KeepAside(string why)
    {
        if (Modules.UnreadableFile.KeepAside(FilePath) is { } aside)
        {
            Log.Error("[Sandbox] Store: " + FilePath + " cannot be used (" + why + "); its content is kept in " + aside);
            return true;
        }
        Log.Error("[Sandbox] Store: " + FilePath + " cannot be used (" + why + ") and could not be kept aside");
        return false;
    }

    // A temporary file older than this cannot belong to a save still running: it was left by a
    // process that died between writing and renaming.
    private void RemoveAbandonedTemporaryFiles()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var leftover in Directory.EnumerateFiles(Folder, fileName + ".*" + TemporarySuffix))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(leftover) > TimeSpan.FromMinutes(1)) File.Delete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only clutter.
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
            Log.Warning("[Sandbox] Store: could not remove the unfinished file " + path + ": " + e.Message);
        }
    }

    private sealed class Contents
    {
        public List<PendingPurchase?>? purchases { get; set; }
    }
}
