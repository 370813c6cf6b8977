using System.Text.Json;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Resources;

/// <summary>
/// What the app ships beside its binaries: settings records and language tables as JSON files
/// under <see cref="Root"/>, clips and images as files, and templates registered in code under a
/// resource path. A missing path yields null; callers log their own line for it.
/// </summary>
public static class Resources
{
    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static TemplateRegistry Templates { get; } = new();

    public static JsonSerializerOptions JsonOptions => jsonOptions;

    /// <summary>Loads the record stored at "{path}.json". Null when the file is missing or holds
    /// no valid record (the second case also logs why, since it is a packaging fault).</summary>
    public static T? Load<T>(string path) where T : class
    {
        var text = LoadText(path);
        if (text is null) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, jsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"Resource '{path}' is not a valid {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of "{path}.json" or "{path}.txt" or the file "{path}" itself.</summary>
    public static string? LoadText(string path)
    {
        var file = Resolve(path, ".json", ".txt");
        return file is null ? null : File.ReadAllText(file);
    }

    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = Resolve(path, extensions);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The full path of a shipped file, or null when there is none.</summary>
    public static string? Resolve(string path, params string[] extensions)
    {
        if (!IsSafeRelative(path)) return null;
        var basePath = Path.Combine(Root, path);
        foreach (var ext in extensions)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return File.Exists(basePath) ? basePath : null;
    }

    /// <summary>The names (without extension) of the files in a shipped folder.</summary>
    public static IReadOnlyList<string> List(string folder, string extension = ".json")
    {
        if (!IsSafeRelative(folder)) return [];
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*" + extension)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The template registered under <paramref name="path"/> when it makes a <typeparamref name="T"/>.</summary>
    public static Template<T>? LoadTemplate<T>(string path) where T : SceneObject => Templates.Get<T>(path);

    // Resource paths are ours, but they are built from names (screen types, class names) and must
    // never reach outside the resource folder.
    private static bool IsSafeRelative(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
