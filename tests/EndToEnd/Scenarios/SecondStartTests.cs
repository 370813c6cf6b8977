/*
 * Runs the shell as two real processes on one data folder and checks that the second hands over to
 * the first and exits with code 0. StartShell launches both with the same environment, and a
 * window owned by the test is raised over the first shell's so that a change in stacking order can
 * be observed. The first process is killed in the finally block, before Dispose deletes the
 * folder.
 */
using System.Diagnostics;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using EndToEnd.Tests.Support;
using Tests.Shared;
using WebView.Tests.Window;

namespace EndToEnd.Tests.Scenarios;

/// <summary>The shell started again while it runs, as a player who clicks its icon twice does.</summary>
public sealed class SecondStartTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Both processes get this folder, which is how the second start meets the first; the random
    /// name keeps other runs and installed data out of it.
    /// </summary>
    private readonly string dataHome = Path.Combine(Path.GetTempPath(), "korvali-second-start-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_second_start_on_the_same_data_folder_brings_the_running_shells_window_to_the_front_and_exits()
    {
        using var first = StartShell();
        try
        {
            var shellWindow = XInput.WaitForWindow(ShellApp.Title);
            // Another program's window over the shell's.
            var otherTitle = "Another program " + Guid.NewGuid().ToString("N")[..8];
            using var services = new RecordingAppServices();
            using var other = new WindowHost(new WindowHostOptions { Title = otherTitle, Audio = false, Services = services });
            other.Tick();
            var otherWindow = XInput.WaitForWindow(otherTitle);
            XInput.Raise(otherWindow);
            // Without this wait the shell's window might still be on top, and the later check for
            // it in front would pass with nothing having moved.
            other.TickUntil(() => XInput.IsAbove(otherWindow, shellWindow), "the other program's window over the shell's");

            using var second = StartShell();
            // Reading begins before the wait for exit, because a child that fills its output pipe
            // would block and never end.
            var output = second.StandardOutput.ReadToEndAsync();
            var exited = second.WaitForExit(Patience);
            // Ending a hung process tree here also closes its output and leaves no second shell
            // behind when the assertion fails.
            if (!exited) second.Kill(entireProcessTree: true);

            Assert.True(exited, "The second start did not exit.");
            Assert.Equal(0, second.ExitCode);
            Assert.Contains("its window was brought to the front", output.GetAwaiter().GetResult(), StringComparison.Ordinal);
            other.TickUntil(() => XInput.IsAbove(shellWindow, otherWindow), "the running shell's window in front");
            Assert.False(first.HasExited, "The running shell ended.");
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit(Patience);
        }
    }

    private Process StartShell()
    {
        // Redirected streams and the changed environment both need UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shell.dll"));
        start.Environment["XDG_DATA_HOME"] = dataHome;
        var process = Process.Start(start)!;
        // Drained, so the shell never blocks on a full pipe; the second start's output is read whole.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataHome, recursive: true);
        }
        catch (IOException)
        {
            // Not there (the shell never made it), or a browser still ending: a temporary folder.
        }
    }
}
