/*
 * Composes absolute paths to projects and Release output from one root, looked up once when the
 * type is initialized; a path is returned whether or not anything exists there.
 */
namespace IdleBench;

/// <summary>The repository's folders, found by walking up from the bench's binaries to Shell.slnx.</summary>
internal static class RepoFolders
{
    public static string Root { get; } = FindRoot();

    public static string ShellProject => Path.Combine(Root, "src", "App", "App.csproj");

    public static string ShellOutput => Path.Combine(Root, "src", "App", "bin", "Release", "net10.0");

    public static string StandInProject => Path.Combine(Root, "src", "StandIn", "StandIn.csproj");

    public static string StandInOutput => Path.Combine(Root, "src", "StandIn", "bin", "Release", "net10.0");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        // Thrown while the static Root is being initialized, so a caller sees it wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }
}
