using System.Diagnostics;
using System.Net.Sockets;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>
/// The real shell program started on a machine that is not as expected: it opens its window all
/// the same. Each case runs the program as a child process with its own environment, reads its
/// log until the window line appears (or the program ends, or a generous bound passes, so a hang
/// fails instead of blocking the run), and ends the child.
/// </summary>
public sealed class ShellProcessStartTests : IDisposable
{
    private const string WindowLine = "Window \"Korvali\"";
    private static readonly TimeSpan HangBound = TimeSpan.FromSeconds(60);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "shell-tests", "process-" + Guid.NewGuid().ToString("N"));

    public ShellProcessStartTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string> Machines => new() { "a session bus that accepts and never answers", "a data folder under a regular file" };

    [WindowTheory]
    [MemberData(nameof(Machines))]
    public void The_shell_opens_its_window(string machine)
    {
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            // Nothing on this machine is the bus, so the case without a silent one fails fast.
            ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(folder, "no-bus"),
        };
        using var silentBus = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        if (machine.Contains("session bus", StringComparison.Ordinal))
        {
            var path = Path.Combine(folder, "bus");
            silentBus.Bind(new UnixDomainSocketEndPoint(path));
            // Connections wait in the backlog: taken, never answered.
            silentBus.Listen(16);
            environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + path;
        }
        else
        {
            var blocker = Path.Combine(folder, "share");
            File.WriteAllText(blocker, "a file where the data home belongs");
            environment["XDG_DATA_HOME"] = blocker;
        }

        var (lines, exitCode) = RunUntilWindow(environment);

        Assert.True(lines.Any(l => l.Contains(WindowLine, StringComparison.Ordinal)),
            $"No window (exit code {exitCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}); output:\n" + string.Join("\n", lines.TakeLast(15)));
        Assert.Null(exitCode);
        if (!machine.Contains("session bus", StringComparison.Ordinal))
            Assert.Contains(lines, l => l.Contains("The data folder cannot be written", StringComparison.Ordinal));
    }

    private static (List<string> Lines, int? ExitCode) RunUntilWindow(Dictionary<string, string> environment)
    {
        var shell = Path.Combine(AppContext.BaseDirectory, "Shell.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(shell);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var lines = new List<string>();
        var sawWindow = new TaskCompletionSource();
        using var process = new Process { StartInfo = start };
        void OnLine(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains(WindowLine, StringComparison.Ordinal)) sawWindow.TrySetResult();
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var exited = process.WaitForExitAsync();
            Task.WhenAny(sawWindow.Task, exited, Task.Delay(HangBound)).GetAwaiter().GetResult();
            int? exitCode = process.HasExited ? process.ExitCode : null;
            lock (lines) return (lines.ToList(), exitCode);
        }
        finally
        {
            // Only the child this test started, with the browser it may have started.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
