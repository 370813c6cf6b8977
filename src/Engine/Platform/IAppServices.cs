namespace Engine.Platform;

/// <summary>What the shell asks of the operating system. The window host uses the desktop one;
/// headless tests use <see cref="RecordingAppServices"/>.</summary>
public interface IAppServices
{
    /// <summary>Asks the app to end after the current frame.</summary>
    void Quit();

    /// <summary>Opens an address in the user's own browser, outside the app.</summary>
    void OpenUrl(string url);

    /// <summary>Keeps the display from sleeping while the app runs.</summary>
    bool KeepScreenAwake { get; set; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    string AppVersion { get; }

    /// <summary>The per-user folder where the app keeps its files (created on demand).</summary>
    string DataFolder { get; }

    /// <summary>The text on the desktop's clipboard, or null when it holds none.</summary>
    string? ClipboardText { get; }

    /// <summary>Puts text on the desktop's clipboard; false when the desktop did not take it.</summary>
    bool SetClipboardText(string text);
}
