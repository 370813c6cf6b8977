/*
 * Turns one root folder, searched for once during type initialization, into the absolute paths the
 * bench builds from, runs and writes to. Paths are only composed, so a build or publish has to
 * fill the output folders before they are read.
 */
namespace StartupBench;

/// <summary>The repository's folders, found by walking up from the benchmark's binaries to Shell.slnx.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string ShellProject => Path.Combine(Root, "src", "App", "App.csproj");

    public static string StandInProject => Path.Combine(Root, "src", "StandIn", "StandIn.csproj");

    public static string StandInOutput => Path.Combine(Root, "src", "StandIn", "bin", "Release", "net10.0");

    public static string BareWindowProject => Path.Combine(Root, "bench", "BareWindow", "BareWindow.csproj");

    public static string BareWindowExecutable => Path.Combine(Root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow");

    public static string HookProject => Path.Combine(Root, "bench", "FirstFrameHook", "FirstFrameHook.csproj");

    /// <summary>
    /// The net10.0 segment has to match the framework the project targets, or this names a file the
    /// build did not write.
    /// </summary>
    public static string HookAssembly => Path.Combine(Root, "bench", "FirstFrameHook", "bin", "Release", "net10.0", "FirstFrameHook.dll");

    /// <summary>Where the shell is published for the bench: with and without ReadyToRun, and a base checkout's.</summary>
    public static string Published(string name) => Path.Combine(Root, "artifacts", "bench", "startup-shells", name);

    public static string Results => Path.Combine(Root, "artifacts", "bench", "startup.md");

    private static string FindRoot()
    {
        // The nearest match wins, starting with the binaries' own folder; Parent is null at the
        // file system's root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }
}
