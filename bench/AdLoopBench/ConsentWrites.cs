namespace AdLoopBench;

/// <summary>Counts the writes of one stored record: each write puts a new file in its place.</summary>
internal sealed class ConsentWrites : IDisposable
{
    private readonly FileSystemWatcher watcher;
    private int count;

    public ConsentWrites(string folder, string fileName)
    {
        watcher = new FileSystemWatcher(folder) { InternalBufferSize = 64 * 1024, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
        watcher.Renamed += (_, e) =>
        {
            if (e.Name == fileName) Interlocked.Increment(ref count);
        };
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>The writes seen, once the watcher has had time to report them.</summary>
    public int Settle()
    {
        Thread.Sleep(500);
        return Volatile.Read(ref count);
    }

    public void Dispose() => watcher.Dispose();
}
