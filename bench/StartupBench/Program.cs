using System.Globalization;
using System.Text.Json.Nodes;
using StartupBench;

// Cold start of the shell for a returning player, to the game page's first frame in the window,
// against Chromium alone drawing the same page to a file. Same machine, same run, alternating.
// Needs a display (bench/StartupBench/run.sh starts a virtual one when there is none).
// Usage: StartupBench [--runs N] [--keep] [--profile] (--keep leaves the bench folder, with the
// shell's log; --profile compares a start on the browser profile of the last run with one on none)

var runs = 7;
var keep = args.Contains("--keep");
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No display: run bench/StartupBench/run.sh, which starts a virtual one.");
    return 2;
}

Console.WriteLine("Building the shell and the stand-in (Release)...");
Build.Release(RepoPaths.ShellProject);
Build.Release(RepoPaths.StandInProject);

using var data = new BenchData(keep);
using var standIn = StandInProcess.Start(data.Database);
Console.WriteLine($"Stand-in: web {standIn.WebBaseUrl}, backend {standIn.BackendBaseUrl}; data in {data.Folder}");
var warm = ShellCopy.Make(Path.Combine(data.Folder, "shell-prewarm"), standIn, prewarm: true);
var cold = ShellCopy.Make(Path.Combine(data.Folder, "shell-no-prewarm"), standIn, prewarm: false);

Console.WriteLine("Seeding the returning player (one run of the shell)...");
ReturningPlayer.Seed(warm, data);
var token = StandInToken() ?? "";
var url = warm.WebUrl + "/set-login/" + token;

if (args.Contains("--profile")) return ProfileComparison.Run(warm, data, runs);

// One untimed start of each, so no variant pays for reading its files from the disk first.
ShellRun.Once(cold, data);
ChromiumRun.Once(url, data);

// The start-up plays the splash intro (SplashIntro.LengthMs) before anything else may show.
var report = new Report(2400, "the splash intro", warm.WebUrl + "/set-login/<token>");
report.AttributionDelayMs = warm.AttributionDelayMs();
string[] order = ["warm", "cold", "chromium"];
for (var run = 0; run < runs; run++)
{
    for (var k = 0; k < order.Length; k++)
    {
        switch (order[(run + k) % order.Length])
        {
            case "warm":
                var w = ShellRun.Once(warm, data);
                if (w.TookPrewarmedBrowser) report.WarmTookBrowser++;
                report.AddShell(true, w);
                break;
            case "cold":
                report.AddShell(false, ShellRun.Once(cold, data));
                break;
            default:
                report.AddChromium(ChromiumRun.Once(url, data));
                break;
        }
    }
    Console.WriteLine($"run {run + 1} of {runs} done");
}

var markdown = report.Markdown();
Console.WriteLine();
Console.WriteLine(markdown);
Directory.CreateDirectory(Path.GetDirectoryName(RepoPaths.Results)!);
File.WriteAllText(RepoPaths.Results, markdown);
Console.WriteLine("Written to " + RepoPaths.Results);
return 0;

// The one token the demo web game signs in with.
static string? StandInToken()
{
    var file = Path.Combine(RepoPaths.StandInOutput, "appsettings.json");
    return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))?["WebGame"]?["DevelopmentAccessToken"]?.GetValue<string>() : null;
}
