namespace EndToEnd.Tests.Support;

/// <summary>A device's data folder that outlives the windows opened on it (restarts), removed when
/// the scenario ends.</summary>
internal sealed class KeptDataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A browser child may still be closing its files; the folder is in the temp area anyway.
        }
    }
}
