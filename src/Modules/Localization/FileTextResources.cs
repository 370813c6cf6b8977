namespace Modules.Localization;

/// <summary>
/// Reads the ".json" resources that the build copies next to the app (the engine's resource folder). Paths
/// that would leave that folder are treated as missing: parts of them (a language code) can come
/// from the game page or the backend.
/// </summary>
public sealed class FileTextResources : ITextResources
{
    private const string Extension = ".json";

    private readonly string root;

    public FileTextResources(string? root = null)
    {
        this.root = Path.GetFullPath(root ?? Engine.Resources.Resources.Root);
    }

    public string? LoadText(string path)
    {
        var file = Resolve(path + Extension);
        return file is not null && File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public IReadOnlyList<string> LoadAllTexts(string folder)
    {
        var directory = Resolve(folder);
        if (directory is null || !Directory.Exists(directory)) return [];
        return Directory.EnumerateFiles(directory, "*" + Extension, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllText)
            .ToList();
    }

    private string? Resolve(string relative)
    {
        if (Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside ? full : null;
    }
}
