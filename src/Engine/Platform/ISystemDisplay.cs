namespace Engine.Platform;

/// <summary>The desktop's shared display services, reachable only while a window system runs:
/// the screen saver and the clipboard. Called on the main thread.</summary>
public interface ISystemDisplay
{
    /// <summary>False keeps the screen from blanking or locking while the app runs.</summary>
    void SetScreenSaverAllowed(bool allowed);

    string? GetClipboardText();

    /// <summary>False when the window system did not take the text.</summary>
    bool SetClipboardText(string text);
}
