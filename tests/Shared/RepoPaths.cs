namespace Tests.Shared;

/// <summary>Folders of the repository, found from the test binaries by walking up to Shell.slnx.</summary>
internal static class RepoPaths
{
    private static readonly Lazy<string> root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"No Shell.slnx above {AppContext.BaseDirectory}.");
    });

    public static string Root => root.Value;

    public static string Screenshots => Path.Combine(Root, "artifacts", "screenshots");

    public static string EngineTests => Path.Combine(Root, "tests", "Engine.Tests");
}
