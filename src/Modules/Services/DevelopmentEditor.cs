namespace Modules;

/// <summary>
/// Whether the app runs "inside the development editor". The desktop shell has no editor; the
/// nearest thing is a Debug build started by a developer (./run, the IDE), so a Debug build of the
/// module library counts as the editor and a Release build never does. Only the editor-only
/// branches (fixed player and referrer data) look at this. Tests set it directly.
/// </summary>
public static class DevelopmentEditor
{
#if DEBUG
    public static bool isRunning { get; set; } = true;
#else
    public static bool isRunning { get; set; }
#endif
}
