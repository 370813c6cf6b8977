/*
 * Runs `dotnet build` as a child process and blocks until it ends, turning a non-zero exit code
 * into an exception that carries the build's output.
 */
using System.Diagnostics;

namespace StartupBench;

/// <summary>Builds the shell and the stand-in in Release before anything is measured.</summary>
internal static class Build
{
    public static void Release(string project)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "build", project, "-c", "Release", "-m:2", "-nologo", "-v:q" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are drained while the build runs; a full, unread pipe would block the child
        // and WaitForExit would never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"Building {Path.GetFileName(project)} failed:\n{output.Result}\n{errors.Result}");
    }
}
