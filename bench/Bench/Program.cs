/*
 * Runs the idle benchmark and then the animation benchmark several times, prints a line for each
 * run and closes with medians over the runs. Each run creates and disposes its own window host, so
 * no two runs overlap. Thread figures sit in a static property that the next run of the same
 * benchmark overwrites, so they are printed straight after the run they belong to.
 */
using System.Globalization;
using Bench;
using BenchShared;
using Engine.Hosting;

// Measures the window host under a real X display (Xvfb is fine):
//   idle:    CPU time of the whole process over a still screen, as a share of one core;
//   animate: main-loop frame timings while a shape spins (work = update + draw + upload).
// Usage: Bench [--runs N] [--idle-seconds S] [--animate-seconds S] [--renderer NAME] [--renderers] [--threads]
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    // Exit code 2 tells a missing display apart from the 0 of a finished bench.
    Console.Error.WriteLine("DISPLAY is unset: start Xvfb (for example scripts/xvfb.sh start :99) and set DISPLAY.");
    return 2;
}

var runs = IntArg("--runs", 3);
var idleSeconds = IntArg("--idle-seconds", 10);
var animateSeconds = IntArg("--animate-seconds", 5);
var rendererAt = Array.IndexOf(args, "--renderer");
// A name after --renderer becomes the only candidate; a trailing --renderer without a value leaves
// the defaults in place.
IReadOnlyList<string> renderers = rendererAt >= 0 && rendererAt + 1 < args.Length ? [args[rendererAt + 1]] : WindowHostOptions.DefaultRenderers;

Console.WriteLine($"Window host bench: {runs} runs, idle {idleSeconds} s, animation {animateSeconds} s, {Environment.ProcessorCount} cores");

var idle = new List<IdleResult>();
for (var i = 0; i < runs; i++)
{
    var result = IdleBenchmark.Run(TimeSpan.FromSeconds(idleSeconds), renderers);
    idle.Add(result);
    Console.WriteLine($"  idle run {i + 1}: CPU {result.CpuPercent:0.00} % of one core, {result.FramesDrawn} frames drawn, renderer {result.Renderer}");
    if (args.Contains("--threads")) Console.WriteLine($"    threads: {IdleBenchmark.Threads}");
}

var animation = new List<AnimationResult>();
for (var i = 0; i < runs; i++)
{
    var result = AnimationBenchmark.Run(TimeSpan.FromSeconds(animateSeconds), renderers);
    animation.Add(result);
    Console.WriteLine($"  animation run {i + 1}: {result.Describe()}");
    if (args.Contains("--threads")) Console.WriteLine($"    threads: {AnimationBenchmark.Threads}");
}

Console.WriteLine();
Console.WriteLine($"Idle CPU (median of runs): {Stats.Median(idle.Select(r => r.CpuPercent)):0.00} % of one core");
// These are medians of per-run figures, not of all frames pooled: the p95 shown is the middle one
// of the runs' own p95 values.
Console.WriteLine($"Animating (median of runs): frame interval {Stats.Median(animation.Select(r => r.MedianIntervalMs)):0.00} ms, " +
    $"work {Stats.Median(animation.Select(r => r.MedianWorkMs)):0.00} ms (draw {Stats.Median(animation.Select(r => r.MedianDrawMs)):0.00}, " +
    $"upload {Stats.Median(animation.Select(r => r.MedianUploadMs)):0.00}), p95 work {Stats.Median(animation.Select(r => r.P95WorkMs)):0.00} ms, " +
    $"CPU {Stats.Median(animation.Select(r => r.CpuPercent)):0.0} %");

if (args.Contains("--renderers"))
{
    Console.WriteLine();
    Console.WriteLine("Per renderer (one run each):");
    foreach (var renderer in WindowHostOptions.DefaultRenderers)
    {
        // The loop walks the default renderers, so --renderer does not narrow it, and each run
        // gets a single candidate.
        var result = AnimationBenchmark.Run(TimeSpan.FromSeconds(animateSeconds), [renderer]);
        Console.WriteLine($"  {renderer,-10} {result.Describe()}");
        if (args.Contains("--threads")) Console.WriteLine($"    threads: {AnimationBenchmark.Threads}");
    }
}
return 0;

// Reads the value after the first occurrence of the name. A missing, unreadable, zero or negative
// value gives the fallback, so --runs 0 means 3 runs and the medians have at least one run to work
// on.
int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
        ? value
        : fallback;
}
