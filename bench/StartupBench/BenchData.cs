namespace StartupBench;

/// <summary>The bench's own folder: the shell's data home (XDG_DATA_HOME), the stand-in's
/// database, Chromium's throw-away profiles and pictures.</summary>
internal sealed class BenchData : IDisposable
{
    // The shell's folder under the data home (DesktopAppServices' app name).
    private const string ShellFolderName = "KorvaliShell";

    private readonly bool keep;

    /// <param name="keep">Leave the folder in place at the end (to read the shell's log).</param>
    public BenchData(bool keep = false)
    {
        this.keep = keep;
        Folder = Path.Combine(Path.GetTempPath(), "korvali-startup-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataHome);
    }

    public string Folder { get; }

    public string DataHome => Path.Combine(Folder, "data");

    public string ShellData => Path.Combine(DataHome, ShellFolderName);

    public string ShellLog => Path.Combine(ShellData, "logs", "shell.log");

    public string StoredData => Path.Combine(ShellData, "StoredData");

    public string Database => Path.Combine(Folder, "standin.db");

    /// <summary>Browser profiles left by a shell that was stopped with a kill: every start gets a
    /// fresh profile, as it does after a clean exit.</summary>
    public void RemoveBrowserProfiles() => Delete(Path.Combine(ShellData, "WebView"));

    public bool HasSavedAccount() =>
        Directory.Exists(StoredData) && Directory.GetFiles(StoredData, "accounts*").Length > 0;

    public void Dispose()
    {
        if (!keep) Delete(Folder);
    }

    public static void Delete(string path)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                else if (File.Exists(path)) File.Delete(path);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A browser process of the tree may still be writing its last files.
                Thread.Sleep(100);
            }
        }
    }
}
