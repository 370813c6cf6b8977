using System.Text.Json.Nodes;
using System.Text.Json;
using BenchShared;

namespace StartupBench;

/// <summary>
/// A copy of a build of the shell whose settings records point every address of the backend (REST,
/// GraphQL, the push channel) and of the game at the bench's stand-in on its free ports (the shell
/// has no command-line options), with the browser started ahead or not.
/// </summary>
internal sealed class ShellCopy
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private static readonly JsonDocumentOptions WithComments = new() { CommentHandling = JsonCommentHandling.Skip };
    private static readonly string[] Environments = ["qa", "uat", "live"];
    private static readonly string[] GraphQlAddresses = ["editorUrl", "developmentBuildUrl", "releaseBuildUrl"];

    private ShellCopy(string name, string folder, bool prewarm, string webUrl, IReadOnlyDictionary<string, string> environment)
    {
        Name = name;
        Folder = folder;
        Prewarm = prewarm;
        WebUrl = webUrl;
        Environment = environment;
    }

    /// <summary>What the report calls this copy.</summary>
    public string Name { get; }

    public string Folder { get; }

    public bool Prewarm { get; }

    /// <summary>The game's web base as the shell sees it.</summary>
    public string WebUrl { get; }

    /// <summary>Variables the shell's process gets besides the bench's own.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    public string Executable => Path.Combine(Folder, "Shell");

    public string Resource(string name) => Path.Combine(Folder, "Resources", name + ".json");

    /// <param name="from">The build output copied (Release build or publish folder).</param>
    public static ShellCopy Make(string name, string from, string folder, StandInProcess standIn, bool prewarm = true,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        CopyTree(from, folder);
        var backend = OnLocalhost(standIn.BackendBaseUrl);
        var copy = new ShellCopy(name, folder, prewarm, OnLocalhost(standIn.WebBaseUrl), environment ?? new Dictionary<string, string>());
        Patch(copy.Resource("URLSettings"), settings =>
        {
            foreach (var environmentName in Environments)
            {
                settings[environmentName + "WebUrl"] = copy.WebUrl;
                settings[environmentName + "BackendUrl"] = backend;
            }
        });
        Patch(copy.Resource("BackendSettings"), settings =>
        {
            foreach (var address in GraphQlAddresses) settings[address] = backend + "/graphql";
        });
        Patch(copy.Resource("Sandbox/FirebaseMessagingSandboxSettings"), settings =>
            settings["pushUrl"] = "ws" + backend["http".Length..] + "/push/channel");
        Patch(copy.Resource("WebViewSettings"), settings => settings["prewarm"] = prewarm);
        return copy;
    }

    /// <summary>The configured hold-backs of the vendor stand-ins that the start-up waits for
    /// (attribution, Firebase, Facebook, ads, push token), added up.</summary>
    public double StandInDelaysMs()
    {
        double total = 0;
        foreach (var name in new[] { "AttributionSandboxSettings", "FirebaseSandboxSettings", "FacebookSandboxSettings", "AdsSandboxSettings", "FirebaseMessagingSandboxSettings" })
        {
            var file = Resource("Sandbox/" + name);
            if (!File.Exists(file)) continue;
            var settings = JsonNode.Parse(File.ReadAllText(file), documentOptions: WithComments);
            total += (settings?["behaviour"]?["delayMs"] ?? settings?["delayMs"])?.GetValue<double>() ?? 0;
        }
        return total;
    }

    // The game's hosts are names under .localhost, as in the shipped settings.
    private static string OnLocalhost(string loopbackUrl)
    {
        var uri = new Uri(loopbackUrl);
        return $"http://korvali.localhost:{uri.Port}";
    }

    private static void Patch(string file, Action<JsonObject> change)
    {
        var node = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file), documentOptions: WithComments)?.AsObject() ?? [] : new JsonObject();
        change(node);
        File.WriteAllText(file, node.ToJsonString(Indented));
    }

    private static void CopyTree(string from, string to)
    {
        if (!File.Exists(Path.Combine(from, "Shell"))) throw new FileNotFoundException("The shell's build is missing", Path.Combine(from, "Shell"));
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
