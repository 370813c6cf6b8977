using System.Diagnostics;

namespace StartupBench;

/// <summary>Builds what the bench runs (Release) before anything is measured.</summary>
internal static class Build
{
    public static void Release(string project) =>
        Dotnet("build", project, "-c", "Release", "-m:2", "-nologo", "-v:q");

    /// <summary>Publishes the shell as it ships (framework-dependent, ReadyToRun as its project
    /// sets it) into <paramref name="folder"/>; <paramref name="readyToRun"/> false leaves the code
    /// to the JIT, for the comparison.</summary>
    public static void Publish(string project, string folder, bool readyToRun)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Dotnet("publish", project, "-c", "Release", "-o", folder, "-m:2", "-nologo", "-v:q",
            "-p:PublishReadyToRun=" + (readyToRun ? "true" : "false"));
    }

    /// <summary>What a folder's files take on the disk, in bytes.</summary>
    public static long Size(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    private static void Dotnet(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"dotnet {args[0]} {Path.GetFileName(args[1])} failed:\n{output.Result}\n{errors.Result}");
    }
}
