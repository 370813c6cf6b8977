namespace Engine.Platform;

/// <summary>Test double: records what was asked and touches nothing outside its own folder. A
/// folder it made itself (none given) is removed again when it is disposed.</summary>
public sealed class RecordingAppServices : IAppServices, IDisposable
{
    private readonly List<string> openedUrls = [];
    private readonly bool ownsFolder;

    public RecordingAppServices(string? dataFolder = null)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "shell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
    }

    public IReadOnlyList<string> OpenedUrls
    {
        get { lock (openedUrls) return openedUrls.ToArray(); }
    }

    public bool QuitRequested { get; private set; }

    public bool KeepScreenAwake { get; set; }

    public string DeviceModel { get; init; } = "Test Device";

    public string OperatingSystem { get; init; } = "Test OS 1.0";

    public string AppVersion { get; init; } = "1.0.0";

    public string DataFolder { get; }

    /// <summary>The clipboard in memory; a test sets it as another app's copy.</summary>
    public string? ClipboardText { get; set; }

    /// <summary>Makes every clipboard write fail, as a desktop that refuses it.</summary>
    public bool RefuseClipboard { get; set; }

    public bool SetClipboardText(string text)
    {
        if (RefuseClipboard) return false;
        ClipboardText = text;
        return true;
    }

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        lock (openedUrls) openedUrls.Add(url);
    }

    public void Dispose()
    {
        if (!ownsFolder) return;
        try
        {
            if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A browser child may still be closing its files; the folder is in the temp area anyway.
        }
    }
}
