using Engine.Logging;

namespace Modules;

/// <summary>
/// The saves of <see cref="PersistentStorage"/> that the machine refused (a full disk, a read-only
/// or missing data folder). Each is logged, raised through <see cref="failed"/> so the app can tell
/// the player, and kept until a later save of the same record or <see cref="RetryAll"/> writes it.
/// The old file stays whole meanwhile, so nothing saved before is lost.
/// </summary>
public static class SaveFailures
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Pending> pendingByPath = new(StringComparer.Ordinal);

    /// <summary>Raised for every refused save, on the thread that saved.</summary>
    public static event Action<SaveFailure>? failed;

    /// <summary>The records not written yet, oldest first.</summary>
    public static IReadOnlyList<SaveFailure> pending
    {
        get
        {
            lock (gate) return pendingByPath.Values.OrderBy(p => p.Order).Select(p => p.Failure).ToList();
        }
    }

    /// <summary>Tries every record not written yet again; true when none is left.</summary>
    public static bool RetryAll()
    {
        List<(string Path, Pending Entry)> entries;
        lock (gate) entries = pendingByPath.Select(p => (p.Key, p.Value)).OrderBy(p => p.Value.Order).ToList();
        foreach (var (path, entry) in entries)
        {
            try
            {
                entry.Write();
                lock (gate)
                {
                    if (pendingByPath.TryGetValue(path, out var now) && ReferenceEquals(now, entry)) pendingByPath.Remove(path);
                }
                Log.Info("Saved " + entry.Failure.fileName + " on the second try");
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                Log.Error("Still cannot save " + entry.Failure.fileName + " to " + path + ": " + e.Message);
                lock (gate)
                {
                    if (pendingByPath.TryGetValue(path, out var now) && ReferenceEquals(now, entry))
                        pendingByPath[path] = entry with { Failure = entry.Failure with { error = e } };
                }
            }
        }
        lock (gate) return pendingByPath.Count == 0;
    }

    /// <summary>What the machine does when it refuses to write a file.</summary>
    internal static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    internal static void Add(string path, string fileName, Exception error, Action write)
    {
        Log.Error("Could not save " + fileName + " to " + path + ": " + error.GetType().Name + ": " + error.Message
            + " The previous record is kept.");
        var failure = new SaveFailure(fileName, path, error);
        lock (gate)
        {
            var order = pendingByPath.TryGetValue(path, out var earlier) ? earlier.Order : NextOrder();
            pendingByPath[path] = new Pending(failure, write, order);
        }
        failed?.Invoke(failure);
    }

    internal static void Resolved(string path)
    {
        lock (gate) pendingByPath.Remove(path);
    }

    /// <summary>Forgets every refused save (a new process has none).</summary>
    internal static void Reset()
    {
        lock (gate) pendingByPath.Clear();
    }

    private static long order;

    private static long NextOrder() => ++order;

    private sealed record Pending(SaveFailure Failure, Action Write, long Order);
}
