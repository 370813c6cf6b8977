using System.Diagnostics;

namespace StartupBench;

/// <summary>The first frame's yardstick: bench/BareWindow, a process that opens a window and
/// presents one image with the shell's window and drawing libraries, timed from its start to the
/// line it prints right after the present.</summary>
internal static class BareWindowRun
{
    public const string PresentedLine = "Bare window: first frame presented";

    public static double Once()
    {
        var start = new ProcessStartInfo(RepoPaths.BareWindowExecutable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The shells carry the first-frame hook; so does the yardstick, so both pay for it alike
        // (in the bare window it finds no engine and only waits).
        start.Environment["DOTNET_STARTUP_HOOKS"] = RepoPaths.HookAssembly;
        start.ArgumentList.Add("--hold-ms");
        start.ArgumentList.Add("0");
        var presented = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains(PresentedLine, StringComparison.Ordinal)) presented.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!presented.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The bare window presented no frame within 30 s");
            return presented.Task.Result;
        }
        finally
        {
            if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        }
    }
}
