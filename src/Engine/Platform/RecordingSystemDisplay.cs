namespace Engine.Platform;

/// <summary>Test double: a clipboard in memory and the screen saver state as last asked.</summary>
public sealed class RecordingSystemDisplay : ISystemDisplay
{
    /// <summary>Null until the first call.</summary>
    public bool? ScreenSaverAllowed { get; private set; }

    public int ScreenSaverCalls { get; private set; }

    public string? Clipboard { get; set; }

    public void SetScreenSaverAllowed(bool allowed)
    {
        ScreenSaverAllowed = allowed;
        ScreenSaverCalls++;
    }

    public string? GetClipboardText() => Clipboard;

    public void SetClipboardText(string text) => Clipboard = text;
}
