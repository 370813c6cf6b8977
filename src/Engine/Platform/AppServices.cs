namespace Engine.Platform;

/// <summary>The process-wide services. Hosts install theirs when they are made (the shell installs
/// the desktop ones before anything else); asking before that is a start-up fault, never a reason
/// to carry on with a stand-in.</summary>
public static class AppServices
{
    private static IAppServices? current;

    public static IAppServices Current
    {
        get => current ?? throw new InvalidOperationException("No app services are installed: a host (or the shell's start) must install them first.");
        set => current = value;
    }

    /// <summary>Whether services are installed.</summary>
    public static bool IsInstalled => current is not null;
}
