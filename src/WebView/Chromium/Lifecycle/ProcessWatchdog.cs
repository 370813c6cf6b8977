using System.Diagnostics;
using Engine.Logging;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// A tiny process that ends the browser's whole process tree when the shell dies in any way
/// (even SIGKILL). Its standard input is a pipe that only the shell holds: the kernel closes it
/// when the shell goes, the watchdog reads end-of-file and kills the tree. When the shell ends the
/// browser itself, it ends the watchdog first. Linux only; elsewhere nothing is started.
/// <para>
/// It is the second line: the browser already quits by itself when its DevTools pipe ends
/// (<see cref="BrowserProcess"/>), from before the watchdog knows its id; the watchdog makes the
/// end immediate and also takes any helper process of the browser's that would linger.
/// </para>
/// </summary>
internal sealed class ProcessWatchdog : IDisposable
{
    // Reads the browser's pid, waits for end-of-file, then stops the browser (so it forks nothing
    // more), gathers its descendants and kills them all.
    private const string Script = """
        read -r pid || exit 0
        while read -r _; do :; done
        tree() { echo "$1"; for c in $(cat /proc/"$1"/task/*/children 2>/dev/null); do tree "$c"; done; }
        kill -STOP "$pid" 2>/dev/null
        kill -KILL $(tree "$pid") 2>/dev/null
        exit 0
        """;

    private readonly Process? process;

    private ProcessWatchdog(Process? process) => this.process = process;

    /// <summary>Starts a watchdog; <see cref="Watch"/> tells it which process to guard.</summary>
    public static ProcessWatchdog Start()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/sh")) return new ProcessWatchdog(null);
        var start = ShellScript.StartInfo(Script);
        try
        {
            return new ProcessWatchdog(Process.Start(start));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("[WEBVIEW] The browser's watchdog could not be started: " + e.Message);
            return new ProcessWatchdog(null);
        }
    }

    public int? ProcessId => process?.Id;

    public void Watch(int pid)
    {
        if (process is null) return;
        try
        {
            process.StandardInput.WriteLine(pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            process.StandardInput.Flush();
        }
        catch (IOException e)
        {
            Log.Warning("[WEBVIEW] The browser's watchdog is gone: " + e.Message);
        }
    }

    /// <summary>Ends the watchdog without letting it act (the shell ends the browser itself).</summary>
    public void Dispose()
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(1000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        process.Dispose();
    }
}
