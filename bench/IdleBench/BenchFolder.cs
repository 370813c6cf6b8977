namespace IdleBench;

/// <summary>The bench's own temporary folder: the shell copies, their data homes, the stand-in's database.</summary>
internal sealed class BenchFolder : IDisposable
{
    public BenchFolder()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvali-idle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Path(string name) => System.IO.Path.Combine(Root, name);

    public void Dispose()
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A browser process of an ended tree may still be writing its last files.
                Thread.Sleep(100);
            }
        }
    }
}
