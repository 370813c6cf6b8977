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

    /// <summary>Makes every clipboard write fail, as a desktop that refuses it.</summary>
    public bool RefuseClipboard { get; set; }

    public bool SetClipboardText(string text)
    {
        if (RefuseClipboard) return false;
        Clipboard = text;
        return true;
    }
}
