/*
 * Runs "dotnet build" as a child process and waits for it, staying silent on success and throwing
 * with the captured output on a non-zero exit code.
 */
using System.Diagnostics;

namespace IdleBench;

/// <summary>Builds a project in Release before anything is measured.</summary>
internal static class ReleaseBuild
{
    public static void Run(string project)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "build", project, "-c", "Release", "-m:2", "-nologo", "-v:q" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are drained while the build runs: left unread, a full pipe would block the
        // child and WaitForExit would never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"Building {Path.GetFileName(project)} failed:\n{output.Result}\n{errors.Result}");
    }
}
