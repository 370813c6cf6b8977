using System.Globalization;
using BenchShared;
using IdleBench;

// The shell left alone on the demo game's page (a returning player, nothing touched): its CPU
// share and memory over a stretch of idle time, beside the bare window host showing one picture,
// and beside other builds of the shell when given (--base, once per build). The subjects take turns, so each
// round sees the same machine. Needs a display (bench/IdleBench/run.sh starts a virtual one).
// Usage: IdleBench [--seconds S] [--rounds N] [--settle S] [--base SHELL_OUTPUT_FOLDER] [--base-bare IDLEBENCH_DLL] [--no-build] [--threads]
// (--base-bare: this bench built in a checkout of another commit, for that engine's bare window host)
if (args.Contains(BareWindow.Flag)) return BareWindow.Run(args);
// Tested after the bare-window branch and before the builds, so a run without a display ends with
// code 2 before any build starts.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No display: run bench/IdleBench/run.sh, which starts a virtual one.");
    return 2;
}

var seconds = IntArg("--seconds", 30);
var rounds = IntArg("--rounds", 3);
// IntArg takes positive numbers only, so "--settle 0" still settles for 5 seconds.
var settle = IntArg("--settle", 5);
var baseOutputs = StringArgs("--base");
var baseBare = StringArg("--base-bare");

if (!args.Contains("--no-build"))
{
    Console.WriteLine("Building the shell and the stand-in (Release)...");
    ReleaseBuild.Run(RepoFolders.ShellProject);
    ReleaseBuild.Run(RepoFolders.StandInProject);
}

using var folder = new BenchFolder();
using var standIn = StandInProcess.Start(RepoFolders.StandInOutput, folder.Path("standin.db"));
Console.WriteLine($"Stand-in: web {standIn.WebBaseUrl}, backend {standIn.BackendBaseUrl}; bench folder {folder.Root}");

var subjects = new List<IdleSubject>
{
    IdleSubject.Bare(Path.Combine(RepoFolders.Root, "docs", "screenshots", "game-signed-in.png")),
    IdleSubject.Shell("shell", ShellVariant.Make(folder, "shell", RepoFolders.ShellOutput, standIn)),
};
// Names and folders must differ per build: the first is "base shell" in "base", the second "base
// shell 2" in "base2".
for (var b = 0; b < baseOutputs.Count; b++)
{
    var name = b == 0 ? "base shell" : $"base shell {b + 1}";
    subjects.Add(IdleSubject.Shell(name, ShellVariant.Make(folder, b == 0 ? "base" : $"base{b + 1}", baseOutputs[b], standIn)));
    Console.WriteLine($"{name}: {baseOutputs[b]}");
}
if (baseBare is not null) subjects.Add(IdleSubject.Bare(subjects[0].Picture, "base bare window host", baseBare));

// ToDictionary throws on a repeated key, so two subjects sharing a name would stop the run here.
var results = subjects.ToDictionary(s => s.Name, _ => new List<IdleResult>());
for (var round = 0; round < rounds; round++)
{
    for (var k = 0; k < subjects.Count; k++)
    {
        // The starting subject moves on by one each round: with three subjects the orders are 0 1
        // 2, then 1 2 0, then 2 0 1, so none keeps the same place after the same neighbour's
        // start.
        var subject = subjects[(round + k) % subjects.Count];
        var result = IdleRun.Measure(subject, TimeSpan.FromSeconds(settle), TimeSpan.FromSeconds(seconds));
        results[subject.Name].Add(result);
        Console.WriteLine($"  round {round + 1}, {subject.Name}: {result.Describe()}");
        if (args.Contains("--threads")) Console.WriteLine("    threads: " + result.Threads);
    }
}

var bare = results[subjects[0].Name];
var bareCpu = Stats.Median(bare.Select(r => r.CpuPercent));
var barePss = Stats.Median(bare.Select(r => r.Memory.PssMiB));
var bareWakeups = Stats.Median(bare.Select(r => r.WakeupsPerSecond));
var table = new ResultTable(
    $"Idle for {seconds} s after the first frame and {settle} s of settling, medians of {rounds} rounds taken in turns ({DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, shared machine)",
    "subject", "CPU % of one core", "PSS MiB", "RSS MiB", "wake-ups /s (context switches, all threads)", "beside the bare window host");
foreach (var subject in subjects)
{
    var list = results[subject.Name];
    var cpu = Stats.Median(list.Select(r => r.CpuPercent));
    var pss = Stats.Median(list.Select(r => r.Memory.PssMiB));
    var wakeups = Stats.Median(list.Select(r => r.WakeupsPerSecond));
    var beside = ReferenceEquals(subject, subjects[0]) ? "the yardstick" : $"CPU {Ratio(cpu, bareCpu)}x, PSS {Ratio(pss, barePss)}x, wake-ups {Ratio(wakeups, bareWakeups)}x";
    // The process's own CPU figure leaves its children out, so a shell's browser share is added
    // here as a separate figure.
    var browser = subject.IsShell ? $"; Chromium CPU {F(Stats.Median(list.Select(r => r.ChildCpuPercent)))} %" : "";
    table.Add(subject.Name, $"{F(cpu)} (runs {string.Join(", ", list.Select(r => F(r.CpuPercent)))})", F(pss), F(Stats.Median(list.Select(r => r.Memory.RssMiB))), F(wakeups, "0"), beside + browser);
}
table.Note("CPU: utime + stime of the process itself from /proc/PID/stat over the idle stretch (Chromium's processes apart); PSS and RSS: /proc/PID/smaps_rollup at its end.");
table.Note("The shell is a returning player (consent stored) on the stand-in's demo game; the bare window host shows one picture (" + BareWindow.Describe + ").");
table.Print(Console.Out);
var path = ResultTable.ArtifactsPath(Path.Combine("bench", "idle.md"));
table.WriteMarkdown(path);
Console.WriteLine("Written to " + path);
return 0;

static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);

// CPU time is counted in ticks of 1/100 s, so an idle yardstick can come out at zero; "n/a" then
// replaces a division by zero.
static string Ratio(double a, double b) => b > 0 ? (a / b).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";

int IntArg(string name, int fallback) =>
    StringArg(name) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

// Collects the value after each occurrence, in command-line order; a name that is the last
// argument has no value and is skipped.
List<string> StringArgs(string name) =>
    [.. args.Select((arg, at) => (arg, at)).Where(a => a.arg == name && a.at + 1 < args.Length).Select(a => args[a.at + 1])];

// Only the first occurrence counts; null means the name is absent or nothing follows it.
string? StringArg(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
