using System.Text.Json;
using System.Text.Json.Nodes;

namespace StartupBench;

/// <summary>
/// A copy of the shell's Release output whose settings records point at the bench's stand-in
/// (the shell has no command-line options), with the browser started ahead or not.
/// </summary>
internal sealed class ShellCopy
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private static readonly string[] Environments = ["qa", "uat", "live"];

    private ShellCopy(string folder, bool prewarm, string webUrl)
    {
        Folder = folder;
        Prewarm = prewarm;
        WebUrl = webUrl;
    }

    public string Folder { get; }

    public bool Prewarm { get; }

    /// <summary>The game's web base as the shell sees it.</summary>
    public string WebUrl { get; }

    public string Executable => Path.Combine(Folder, "Shell");

    public string Resource(string name) => Path.Combine(Folder, "Resources", name + ".json");

    public static ShellCopy Make(string folder, StandInProcess standIn, bool prewarm)
    {
        CopyTree(RepoPaths.ShellOutput, folder);
        var copy = new ShellCopy(folder, prewarm, OnLocalhost(standIn.WebBaseUrl));
        Patch(copy.Resource("URLSettings"), settings =>
        {
            foreach (var environment in Environments)
            {
                settings[environment + "WebUrl"] = copy.WebUrl;
                settings[environment + "BackendUrl"] = OnLocalhost(standIn.BackendBaseUrl);
            }
        });
        Patch(copy.Resource("WebViewSettings"), settings => settings["prewarm"] = prewarm);
        return copy;
    }

    /// <summary>How long the attribution sandbox holds its answer back (the service block waits for it).</summary>
    public double? AttributionDelayMs()
    {
        var file = Path.Combine(Folder, "Resources", "Sandbox", "AttributionSandboxSettings.json");
        if (!File.Exists(file)) return null;
        var settings = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return settings?["behaviour"]?["delayMs"]?.GetValue<double>();
    }

    // The game's hosts are names under .localhost, as in the shipped settings.
    private static string OnLocalhost(string loopbackUrl)
    {
        var uri = new Uri(loopbackUrl);
        return $"http://korvali.localhost:{uri.Port}";
    }

    private static void Patch(string file, Action<JsonObject> change)
    {
        var node = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))?.AsObject() ?? [] : new JsonObject();
        change(node);
        File.WriteAllText(file, node.ToJsonString(Indented));
    }

    private static void CopyTree(string from, string to)
    {
        if (!File.Exists(Path.Combine(from, "Shell"))) throw new FileNotFoundException("The shell's Release build is missing", Path.Combine(from, "Shell"));
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target, overwrite: true);
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(to, "Shell"), File.GetUnixFileMode(Path.Combine(from, "Shell")));
    }
}
