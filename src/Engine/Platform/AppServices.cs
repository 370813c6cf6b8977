namespace Engine.Platform;

/// <summary>The process-wide services. Hosts install theirs on start; until then (and in plain
/// unit tests) a recording double with a temporary data folder stands in.</summary>
public static class AppServices
{
    private static IAppServices? current;

    public static IAppServices Current
    {
        get => current ??= new RecordingAppServices();
        set => current = value;
    }
}
