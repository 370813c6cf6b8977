using System.Text.Json.Nodes;
using System.Text.Json;
using BenchShared;
using Engine.Platform;
using Modules;

namespace IdleBench;

/// <summary>
/// A copy of a shell build whose settings point at the bench's stand-in (the shell has no
/// command-line options), with a data home of its own that holds a consent given now, so the
/// shell goes from its splash straight to the game (signed in with a new anonymous account).
/// </summary>
internal sealed class ShellVariant
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private static readonly string[] Environments = ["qa", "uat", "live"];

    private ShellVariant(string folder, string dataHome)
    {
        Folder = folder;
        DataHome = dataHome;
    }

    public string Folder { get; }

    public string DataHome { get; }

    public string Executable => Path.Combine(Folder, "Shell");

    public string Log => Path.Combine(DataHome, "KorvaliShell", "logs", "shell.log");

    public static ShellVariant Make(BenchFolder bench, string name, string shellOutput, StandInProcess standIn)
    {
        var variant = new ShellVariant(bench.Path(name), bench.Path(name + "-data"));
        CopyTree(shellOutput, variant.Folder);
        Patch(Path.Combine(variant.Folder, "Resources", "URLSettings.json"), settings =>
        {
            foreach (var environment in Environments)
            {
                settings[environment + "WebUrl"] = OnLocalhost(standIn.WebBaseUrl);
                settings[environment + "BackendUrl"] = OnLocalhost(standIn.BackendBaseUrl);
            }
        });
        Directory.CreateDirectory(variant.DataHome);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", variant.DataHome);
        AppServices.Current = new DesktopAppServices();
        Consent.GiveConsent(doNotSellData: false, useForMarketingPurposes: false,
            tosReleaseTime: DateTimeOffset.UtcNow.ToUnixTimeSeconds(), trackAcrossApps: false);
        return variant;
    }

    // The game's hosts are names under .localhost, as in the shipped settings.
    private static string OnLocalhost(string loopbackUrl) => $"http://korvali.localhost:{new Uri(loopbackUrl).Port}";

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
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(to, "Shell"), File.GetUnixFileMode(Path.Combine(from, "Shell")));
    }
}
