namespace Engine.Platform;

/// <summary>Test double: records what was asked and touches nothing outside its own folder.</summary>
public sealed class RecordingAppServices : IAppServices
{
    private readonly List<string> openedUrls = [];

    public RecordingAppServices(string? dataFolder = null)
    {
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

    public string? ClipboardText { get; set; }

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        lock (openedUrls) openedUrls.Add(url);
    }
}
