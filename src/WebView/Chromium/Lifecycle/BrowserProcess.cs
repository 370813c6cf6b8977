using System.Diagnostics;
using Engine.Logging;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// The browser's process, started so that its DevTools channel is a pair of pipes only the shell
/// holds (<c>--remote-debugging-pipe</c>: commands on the browser's fd 3, answers on its fd 4),
/// never a TCP port. .NET hands a child only its standard input, output and error, so the browser
/// is started through /bin/sh, which moves our stdin pipe to fd 3 and our stdout pipe to fd 4
/// and then becomes the browser itself (exec: same process id, nothing left in between).
/// <para>
/// That pipe also ties the browser to the shell from the first instant: the shell's end of it
/// exists before the browser does, the kernel closes it whenever the shell dies (SIGKILL
/// included), and Chromium quits when its command pipe ends, even if that happens before it has
/// read anything.
/// </para>
/// </summary>
internal sealed class BrowserProcess : IDisposable
{
    // The browser's own output and its children's go to our stderr pipe, read for the launch's log.
    private const string Script = "exec \"$0\" \"$@\" 3<&0 4>&1 0</dev/null 1>&2";
    private const int KeptErrorLines = 20;

    private readonly Process process;
    private readonly Queue<string> errorLines = new();

    private BrowserProcess(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (errorLines)
            {
                errorLines.Enqueue(line);
                while (errorLines.Count > KeptErrorLines) errorLines.Dequeue();
            }
        };
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>The browser's command pipe (its fd 3).</summary>
    public Stream ToBrowser => process.StandardInput.BaseStream;

    /// <summary>The browser's answer pipe (its fd 4).</summary>
    public Stream FromBrowser => process.StandardOutput.BaseStream;

    public bool HasExited
    {
        get
        {
            try
            {
                return process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <summary>The browser's last lines of output (for a launch that failed).</summary>
    public string LastOutput
    {
        get
        {
            lock (errorLines) return string.Join('\n', errorLines);
        }
    }

    /// <exception cref="PlatformNotSupportedException">There is no /bin/sh to pass the pipes on.</exception>
    public static BrowserProcess Start(string executable, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/sh"))
            throw new PlatformNotSupportedException("The web view's browser is started through /bin/sh, which this system lacks.");
        var start = ShellScript.StartInfo(Script);
        // $0 of the script: what it becomes.
        start.ArgumentList.Add(executable);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The browser's process did not start.");
        return new BrowserProcess(process);
    }

    /// <summary>Waits up to <paramref name="patience"/> for the browser to end by itself.</summary>
    public bool WaitForExit(TimeSpan patience)
    {
        try
        {
            return process.WaitForExit(patience);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return true;
        }
    }

    /// <summary>Ends the browser and everything it started, and waits a little for it to go.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(3000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            Log.Warning("[WEBVIEW] Could not end the browser: " + e.Message);
        }
    }

    public void Dispose() => process.Dispose();
}
