using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BenchShared;

/// <summary>The stand-in backend and web game (its Release build in <c>standInOutput</c>) in a process of its own, on free ports.</summary>
public sealed partial class StandInProcess : IDisposable
{
    private readonly Process process;

    private StandInProcess(Process process, string webBaseUrl, string backendBaseUrl)
    {
        this.process = process;
        WebBaseUrl = webBaseUrl;
        BackendBaseUrl = backendBaseUrl;
    }

    public string WebBaseUrl { get; }

    public string BackendBaseUrl { get; }

    public static StandInProcess Start(string standInOutput, string databasePath)
    {
        var start = new ProcessStartInfo(Path.Combine(standInOutput, "StandIn"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = standInOutput,
        };
        // Port 0 asks the system for a free port, so the real numbers are known only from the
        // child's output.
        foreach (var arg in new[] { "--web-port", "0", "--backend-port", "0", "--db", databasePath }) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The stand-in did not start");
        var bases = new TaskCompletionSource<(string Web, string Backend)>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null once the stream ends. TrySetResult keeps the first match and ignores
            // later ones.
            if (e.Data is { } line && BaseLine().Match(line) is { Success: true } m) bases.TrySetResult((m.Groups[1].Value, m.Groups[2].Value));
        };
        // Errors are read and dropped, because a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!bases.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The stand-in did not report its addresses");
        }
        var (web, backend) = bases.Task.Result;
        return new StandInProcess(process, web.TrimEnd('/'), backend.TrimEnd('/'));
    }

    public void Dispose()
    {
        // The wait after the kill is limited to 5 seconds, so Dispose cannot hang on it.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    /// <summary>
    /// The comma after the second address is needed to match but stays outside the group.
    /// </summary>
    [GeneratedRegex(@"web base (http://\S+), backend base (http://\S+),")]
    private static partial Regex BaseLine();
}
