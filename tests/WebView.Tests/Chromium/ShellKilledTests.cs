/*
 * Runs a shell in a child process, kills that process alone, and checks that its browser ends too.
 * The child's first output line gives the browser's process id and profile path; both are
 * confirmed to be in use before the kill. Afterwards the test polls `/proc` until the id is dead
 * and no live process names the profile, or until `Patience` runs out. Reading `/proc` ties the
 * test to Linux.
 */
using System.Diagnostics;
using System.Globalization;

namespace WebView.Tests.Chromium;

/// <summary>A shell killed outright (SIGKILL, no chance to clean up) leaves no browser running.</summary>
public sealed class ShellKilledTests : IDisposable
{
    /// <summary>
    /// Applied twice, once to the child's start and exit together and once to the browser's end, so
    /// a failing run can take about a minute.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "webview-tests", "killed-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task No_browser_of_a_killed_shell_stays_alive()
    {
        Directory.CreateDirectory(dataFolder);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // `dotnet exec` runs the built assembly directly, without a project or a build.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WebViewCrashChild.dll"));
        start.ArgumentList.Add(dataFolder);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        using var timeout = new CancellationTokenSource(Patience);
        int browserPid;
        string profile;
        try
        {
            // Null means that the child closed its output without printing a line; its error
            // output then becomes the failure message.
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The child ended early: " + await child.StandardError.ReadToEndAsync(timeout.Token));
            // The limit of two keeps spaces in the path: `4711 /tmp/my profile` gives `4711` and
            // `/tmp/my profile`.
            var parts = line.Split(' ', 2);
            browserPid = int.Parse(parts[0], CultureInfo.InvariantCulture);
            profile = parts[1];
            // Without these two checks a browser that never ran would pass the test, as would a
            // search that finds nothing.
            Assert.True(IsAlive(browserPid));
            Assert.NotEmpty(ProcessesMentioning(profile));
        }
        finally
        {
            // SIGKILL to the shell alone; its children are left to whatever the shell arranged.
            child.Kill(entireProcessTree: false);
        }
        await child.WaitForExitAsync(timeout.Token);

        // The id covers one process; the search by profile also catches others started with that
        // path. The assertions after the loop decide, whichever way it ended.
        var deadline = Stopwatch.StartNew();
        while ((IsAlive(browserPid) || ProcessesMentioning(profile).Count > 0) && deadline.Elapsed < Patience)
            await Task.Delay(100);
        Assert.False(IsAlive(browserPid), "the browser outlived the killed shell");
        Assert.Empty(ProcessesMentioning(profile));
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error does not fail the test.
        try
        {
            if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Alive and not a zombie waiting for a parent that never reaps it.
    private static bool IsAlive(int pid)
    {
        // A missing entry means the process is gone; an unreadable one is counted as not alive as
        // well.
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The program name stands in parentheses and may itself hold spaces or parentheses,
            // hence the last one: `4711 (a (b) c) S 1` leaves `S 1`, so the state is `S`.
            var state = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
            return state != "Z" && state != "X";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static List<int> ProcessesMentioning(string text)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // `/proc` also holds folders that are not processes, such as `/proc/sys`.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            // A process can end between the listing and the read; it is then skipped.
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(text, StringComparison.Ordinal) && IsAlive(pid)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    private static string DotnetHost()
    {
        // The host is sought in three steps: the path in the variable if that file exists, then
        // this process if it is `dotnet` itself, then whatever `dotnet` PATH leads to. A test
        // runner with its own executable would not understand `exec`, hence the name check.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
