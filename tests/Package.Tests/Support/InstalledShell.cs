using System.Diagnostics;
using System.Text;

namespace Package.Tests.Support;

/// <summary>One start of the installed shell as the desktop starts it: the desktop entry's Exec
/// command found on a PATH that has the unpacked root's /usr/bin first, with a data home of its own.</summary>
internal sealed class InstalledShell : IDisposable
{
    // The shell's folder under the data home.
    public const string DataFolderName = "KorvaliShell";

    private readonly StringBuilder output = new();
    private readonly Process process;

    private InstalledShell(Process process, string dataHome)
    {
        this.process = process;
        LogFile = Path.Combine(dataHome, DataFolderName, "logs", "shell.log");
    }

    public string LogFile { get; }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>What the process printed (its console), so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public string Log => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    public static InstalledShell Start(string executable, string dataHome)
    {
        var start = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataHome,
        };
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.Environment["PATH"] = Path.GetDirectoryName(executable) + ":" + Environment.GetEnvironmentVariable("PATH");
        var process = new Process { StartInfo = start };
        var shell = new InstalledShell(process, dataHome);
        process.OutputDataReceived += (_, e) => shell.Add(e.Data);
        process.ErrorDataReceived += (_, e) => shell.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return shell;
    }

    /// <summary>Waits until the log holds <paramref name="line"/>; false when the shell ended first
    /// or the bound passed (a bound keeps a fault from hanging the run).</summary>
    public bool WaitForLogLine(string line, TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        while (DateTime.UtcNow < until)
        {
            if (Log.Contains(line, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Log.Contains(line, StringComparison.Ordinal);
            Thread.Sleep(200);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan bound)
    {
        if (!process.WaitForExit(bound)) return false;
        // The end of the redirected output.
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        // The shell, its browser and the browser's watchdog are one process tree.
        if (!process.HasExited) ProcessTree.EndLeavesFirst(process.Id);
        process.WaitForExit(10_000);
        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }
}
