/*
 * Starts a child process that launches a browser, kills the child alone, and watches /proc until
 * the browser's processes are gone or 30 seconds have passed. One test kills after the browser is
 * up, the other at twenty moments spread over the launch. Processes are found by pid, by the
 * profile folder in their command line, or by a marker in their environment, so the code needs
 * Linux's /proc. Each run gets its own folder below the one that Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;

namespace WebView.Tests.Chromium;

/// <summary>A shell killed outright (SIGKILL, no chance to clean up) leaves no browser running.</summary>
public sealed class ShellKilledTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// The random part keeps runs apart, which matters because processes are recognised by this
    /// path in their command line.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "webview-tests", "killed-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task No_browser_of_a_killed_shell_stays_alive()
    {
        Directory.CreateDirectory(dataFolder);
        using var child = Process.Start(ChildStart(dataFolder)) ?? throw new InvalidOperationException("The child process did not start.");
        using var timeout = new CancellationTokenSource(Patience);
        int browserPid;
        string profile;
        try
        {
            // Without a marker the child's first line is the browser's pid, a space and the
            // profile path. A null line means its output ended, and its error text then explains
            // why.
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The child ended early: " + await child.StandardError.ReadToEndAsync(timeout.Token));
            // At most two parts, so a profile path with spaces in it stays whole.
            var parts = line.Split(' ', 2);
            browserPid = int.Parse(parts[0], CultureInfo.InvariantCulture);
            profile = parts[1];
            // Both searches must find the browser before the kill; otherwise finding nothing
            // afterwards would prove nothing.
            Assert.True(IsAlive(browserPid));
            Assert.NotEmpty(ProcessesMentioning(profile));
        }
        finally
        {
            // SIGKILL to the shell alone; its children are left to whatever the shell arranged.
            child.Kill(entireProcessTree: false);
        }
        await child.WaitForExitAsync(timeout.Token);

        var deadline = Stopwatch.StartNew();
        // The pid covers the main browser process, the profile its helpers; the wait ends once
        // both are gone or Patience runs out, and the asserts below then decide.
        while ((IsAlive(browserPid) || ProcessesMentioning(profile).Count > 0) && deadline.Elapsed < Patience)
            await Task.Delay(100);
        Assert.False(IsAlive(browserPid), "the browser outlived the killed shell");
        Assert.Empty(ProcessesMentioning(profile));
    }

    [Fact]
    public async Task No_browser_survives_a_shell_killed_at_any_moment_of_the_browser_launch()
    {
        // Kills spread over the first second after the shell begins to launch its browser, when the
        // browser's process exists but its DevTools connection is not made yet; a fixed seed, so a
        // failing moment can be tried again.
        const int kills = 20;
        const int atOnce = 4;
        var random = new Random(20240611);
        // One kill falls in each 50 ms slot: for i = 3 the delay is 150 plus 0 to 49 ms, so the
        // twenty delays cover 0 to 999 ms without bunching.
        var delays = Enumerable.Range(0, kills).Select(i => i * 1000 / kills + random.Next(1000 / kills)).ToArray();
        var outcomes = new List<KillOutcome>();
        // Runs go in five batches of four, each batch finishing before the next starts, which
        // limits how many browsers run together.
        for (var first = 0; first < kills; first += atOnce)
            outcomes.AddRange(await Task.WhenAll(delays.Skip(first).Take(atOnce).Select(KillWhileLaunchingAsync)));

        var survivors = outcomes.Where(o => o.Survivors.Count > 0).ToList();
        // Leftovers are ended before the asserts, because a failing assert throws and would leave
        // them running.
        foreach (var outcome in survivors)
            foreach (var pid in outcome.Survivors)
                EndLeftover(pid);
        // The shell must really have been caught launching: a kill before the launch began proves nothing.
        Assert.All(outcomes, o => Assert.True(o.SawLaunch, "the child never said it was launching its browser"));
        var duringLaunch = outcomes.Count(o => o.SawBrowser);
        // At least 5 of the 20 kills must hit while a browser process exists, or the run says too
        // little about the launch.
        Assert.True(duringLaunch >= kills / 4, $"only {duringLaunch} of {kills} kills came while a browser process existed");
        Assert.True(survivors.Count == 0,
            $"{survivors.Count} of {kills} killed shells left a browser running (killed at "
            + string.Join(", ", survivors.Select(o => o.DelayMs + " ms")) + ")");
    }

    private sealed record KillOutcome(int DelayMs, bool SawLaunch, bool SawBrowser, List<int> Survivors);

    /// <summary>
    /// Runs one child, kills it delayMs after it announces the launch, and returns what was seen
    /// before the kill and which marked processes outlived the wait. It asserts nothing itself, so
    /// the caller can clean up after all runs first.
    /// </summary>
    private async Task<KillOutcome> KillWhileLaunchingAsync(int delayMs)
    {
        var marker = "kill-" + Guid.NewGuid().ToString("N");
        var folder = Path.Combine(dataFolder, marker);
        Directory.CreateDirectory(folder);
        using var child = Process.Start(ChildStart(folder, marker)) ?? throw new InvalidOperationException("The child process did not start.");
        using var timeout = new CancellationTokenSource(Patience);
        bool sawLaunch;
        var sawBrowser = false;
        try
        {
            // Given a marker, the child announces the launch on its first line; the delay counts
            // from there, not from process start. Output that ends early gives null and so false.
            sawLaunch = await child.StandardOutput.ReadLineAsync(timeout.Token) == "launching";
            if (sawLaunch) await Task.Delay(delayMs, timeout.Token);
            // Looked up just before the kill, as the last step, so it tells whether the kill came
            // during a live launch.
            sawBrowser = MarkedProcesses(marker, folder).Count > 0;
        }
        finally
        {
            child.Kill(entireProcessTree: false);
        }
        await child.WaitForExitAsync(timeout.Token);

        // Chromium ends a moment after it loses its connection; give it that moment, no more.
        var deadline = Stopwatch.StartNew();
        var left = MarkedProcesses(marker, folder);
        while (left.Count > 0 && deadline.Elapsed < Patience)
        {
            await Task.Delay(100);
            left = MarkedProcesses(marker, folder);
        }
        return new KillOutcome(delayMs, sawLaunch, sawBrowser, left);
    }

    // Every live process of one run: the browser and whatever it started carry the run's marker in
    // their environment; the profile folder in a command line catches the rest.
    private static List<int> MarkedProcesses(string marker, string folder)
    {
        var environmentEntry = "WEBVIEW_TEST_RUN=" + marker;
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Entries of /proc that are not numbers are not processes; the test's own process is
            // left out so it can never be reported or killed as a leftover.
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId) continue;
            try
            {
                // The environment entries are NUL-separated and compared whole. A process that
                // ends between the listing and the read, or whose files may not be read, throws
                // and is passed over.
                var marked = File.ReadAllText(Path.Combine(dir, "environ")).Split('\0').Contains(environmentEntry)
                    || File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(folder, StringComparison.Ordinal);
                if (marked && IsAlive(pid)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    // Nothing a failed run leaves may linger into the next tests.
    private static void EndLeftover(int pid)
    {
        try
        {
            // A pid that has already ended throws here or at Kill, which is as good as having
            // killed it.
            using var process = Process.GetProcessById(pid);
            process.Kill();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    private static ProcessStartInfo ChildStart(string folder, string? marker = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Builds "dotnet exec WebViewCrashChild.dll folder [marker]". The marker's presence also
        // changes what the child prints first, so each test must read the line that fits its call.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WebViewCrashChild.dll"));
        start.ArgumentList.Add(folder);
        if (marker is not null) start.ArgumentList.Add(marker);
        return start;
    }

    public void Dispose()
    {
        try
        {
            // A file still in use may make the deletion throw an IOException; that must not turn a
            // finished test into a failure.
            if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Alive and not a zombie waiting for a parent that never reaps it.
    private static bool IsAlive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself hold spaces or parentheses, so
            // the state is read after the last one: "42 (a) b) S 1" gives "S". Splitting from the
            // start would misread such a name.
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
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // Arguments in cmdline are separated by NUL bytes, but a path inside one argument
                // is unbroken, so a plain substring search finds it.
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
        // Prefers the host named by the environment if that file exists, then the current process
        // if it is dotnet itself, and last the bare name, left to the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
