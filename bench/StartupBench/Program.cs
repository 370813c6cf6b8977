using System.Globalization;
using System.Text.Json.Nodes;
using BenchShared;
using StartupBench;

// Cold start of the shell for a returning player: to the splash's first frame beside a bare window
// presenting one image, and to the game page's first frame in the window beside Chromium alone
// drawing the same page to a file. The shell is published as it ships (ReadyToRun) and also
// without ReadyToRun and with TieredPGO on, to show what each setting is worth; --base times the
// Release build of another checkout (a base commit) in the same rounds. Same machine, same run,
// every variant once a round, in turn. Needs a display (bench/StartupBench/run.sh starts a virtual
// one when there is none).
// Usage: StartupBench [--runs N] [--keep] [--profile] [--base CHECKOUT] [--quick]
// (--keep leaves the bench folder, with the shell's log; --profile compares a start on the browser
// profile of the last run with one on none; --quick times only this build and the base, as shipped)

var runs = 7;
var keep = args.Contains("--keep");
var quick = args.Contains("--quick");
string? baseCheckout = null;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--runs" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
    if (args[i] == "--base") baseCheckout = Path.GetFullPath(args[i + 1]);
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No display: run bench/StartupBench/run.sh, which starts a virtual one.");
    return 2;
}
if (baseCheckout is not null && !File.Exists(Path.Combine(baseCheckout, "src", "App", "App.csproj")))
{
    Console.Error.WriteLine("--base: no shell project in " + baseCheckout);
    return 2;
}

Console.WriteLine("Building the stand-in, the yardstick and the hook, publishing the shell (Release)...");
Build.Release(RepoPaths.StandInProject);
Build.Release(RepoPaths.BareWindowProject);
Build.Release(RepoPaths.HookProject);
var readyToRun = RepoPaths.Published("readytorun");
var jit = RepoPaths.Published("jit");
var basePublished = RepoPaths.Published("base");
Build.Publish(RepoPaths.ShellProject, readyToRun, readyToRun: true);
if (!quick) Build.Publish(RepoPaths.ShellProject, jit, readyToRun: false);
if (baseCheckout is not null)
{
    // Published as it ships, as this build is, so the two differ only in their code.
    Console.WriteLine("Publishing the base checkout's shell (Release, ReadyToRun) from " + baseCheckout + "...");
    Build.Publish(Path.Combine(baseCheckout, "src", "App", "App.csproj"), basePublished, readyToRun: true);
}

using var data = new BenchData(keep);
using var standIn = StandInProcess.Start(RepoPaths.StandInOutput, data.Database);
Console.WriteLine($"Stand-in: web {standIn.WebBaseUrl}, backend {standIn.BackendBaseUrl}; data in {data.Folder}");
var shell = ShellCopy.Make("this build", readyToRun, Path.Combine(data.Folder, "shell"), standIn);
List<ShellCopy> copies = [shell];
if (!quick)
{
    copies.Add(ShellCopy.Make("no ReadyToRun", jit, Path.Combine(data.Folder, "shell-jit"), standIn));
    copies.Add(ShellCopy.Make("TieredPGO on", readyToRun, Path.Combine(data.Folder, "shell-pgo"), standIn,
        environment: new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "1", ["DOTNET_TieredPGO"] = "1" }));
}
if (baseCheckout is not null) copies.Add(ShellCopy.Make("base", basePublished, Path.Combine(data.Folder, "shell-base"), standIn));

Console.WriteLine("Seeding the returning player (one run of the shell)...");
ReturningPlayer.Seed(shell, data);
var token = StandInToken() ?? "";
var url = shell.WebUrl + "/set-login/" + token;

if (args.Contains("--profile")) return ProfileComparison.Run(shell, data, runs);

// One untimed start of each, so no variant pays for reading its files from the disk first.
foreach (var copy in copies) ShellRun.Once(copy, data);
BareWindowRun.Once();
ChromiumRun.Once(url, data);

// The start-up plays the splash intro (SplashIntro.LengthMs) before anything else may show.
var report = new Report(2400, shell.StandInDelaysMs(), shell.WebUrl + "/set-login/<token>");
report.AddVariant(shell.Name, $"this checkout, published as it ships (ReadyToRun, tiered compilation off; {Mb(Build.Size(readyToRun))} MB)");
if (!quick)
{
    report.AddVariant("no ReadyToRun", $"the same, published without ReadyToRun ({Mb(Build.Size(jit))} MB)");
    report.AddVariant("TieredPGO on", "the published build, started with tiered compilation and TieredPGO on (DOTNET_TieredCompilation=1, DOTNET_TieredPGO=1)");
}
if (baseCheckout is not null) report.AddVariant("base", $"{baseCheckout}, published as it ships, as this build is ({Mb(Build.Size(basePublished))} MB)");

var turn = new List<Action>
{
    () => report.AddBare(BareWindowRun.Once()),
    () => report.AddChromium(ChromiumRun.Once(url, data)),
};
foreach (var copy in copies)
{
    turn.Add(() =>
    {
        var result = ShellRun.Once(copy, data);
        if (ReferenceEquals(copy, shell) && result.TookPrewarmedBrowser) report.TookBrowser++;
        report.AddShell(copy.Name, result);
    });
}
for (var run = 0; run < runs; run++)
{
    for (var k = 0; k < turn.Count; k++) turn[(run + k) % turn.Count]();
    Console.WriteLine($"run {run + 1} of {runs} done");
}

var markdown = report.Markdown();
Console.WriteLine();
Console.WriteLine(markdown);
Directory.CreateDirectory(Path.GetDirectoryName(RepoPaths.Results)!);
File.WriteAllText(RepoPaths.Results, markdown);
Console.WriteLine("Written to " + RepoPaths.Results);
return 0;

static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

// The one token the demo web game signs in with.
static string? StandInToken()
{
    var file = Path.Combine(RepoPaths.StandInOutput, "appsettings.json");
    return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))?["WebGame"]?["DevelopmentAccessToken"]?.GetValue<string>() : null;
}
