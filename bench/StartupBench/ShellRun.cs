using System.Diagnostics;
using BenchShared;

namespace StartupBench;

/// <summary>One start of the shell process, timed from the start to the splash's first frame
/// presented (the start-up hook's line, <see cref="FirstFrameHookLine"/>) and to the game page's
/// first frame drawn in the window (the line the game screen logs then).</summary>
internal static class ShellRun
{
    public const string FirstFrameLine = "Game page drawn: first frame";

    /// <summary>Printed by bench/FirstFrameHook when the first frame showing the splash was presented.</summary>
    public const string FirstFrameHookLine = "[first-frame-hook] splash presented";

    // The line that tells whether the game took the browser started ahead.
    private const string TookBrowserLine = "[WEBVIEW] Using the browser started ahead";

    // Where the time goes: the splash has ended and the consent is checked; the game screen opens.
    private const string SplashEndedLine = "ToS consent is valid";
    private const string GameScreenLine = "Loading Game screen";

    // The game screen's line for the page's load event (the first one is the sign-in page's).
    private const string PageLoadedLineStart = "Loaded: ";

    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <param name="SplashFrameMs">When the splash's first frame was presented (NaN without the hook's line).</param>
    /// <param name="SplashEndedMs">When the splash had ended (NaN when the start-up logs no consent check).</param>
    /// <param name="GameScreenMs">When the game screen was made.</param>
    /// <param name="PageLoadedMs">When the game screen heard the page's load event: unlike the first
    /// frame, it does not depend on whether the screencast's first picture shows the page painted yet.</param>
    public sealed record Result(double FirstFrameMs, bool TookPrewarmedBrowser, double SplashFrameMs, double SplashEndedMs, double GameScreenMs, double PageLoadedMs);

    /// <summary>
    /// When a line of the shell's log was logged, in ms after <paramref name="startedAt"/>: the shell's
    /// console mirrors its log a few times a second ("HH:mm:ss.fff info: ..."), so a line arrives up
    /// to one such interval after it was logged, and its arrival would time the mirror, not the
    /// shell. Null for a line without the time (the start-up hook's, written at once).
    /// </summary>
    // "HH:mm:ss.fff info: Shell Loaded: <url>": the message itself starts with it.
    private static bool IsPageLoaded(string line)
    {
        var message = line.IndexOf(": Shell ", StringComparison.Ordinal);
        return message >= 0 && line.AsSpan(message + 8).StartsWith(PageLoadedLineStart, StringComparison.Ordinal);
    }

    internal static double? LoggedAt(string line, DateTime startedAt)
    {
        if (line.Length < 12 || line[2] != ':' || line[5] != ':' || line[8] != '.'
            || !TimeOnly.TryParseExact(line.AsSpan(0, 12), "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var logged))
            return null;
        var ms = (logged.ToTimeSpan() - startedAt.TimeOfDay).TotalMilliseconds;
        // Started before midnight, logged after it.
        if (ms < -12 * 3600_000.0) ms += 24 * 3600_000.0;
        return ms;
    }

    /// <param name="after">Runs once the first frame was drawn, before the shell is stopped.</param>
    /// <param name="keepProfile">Start on the browser profile the last run left (a returning
    /// player's cache and storage); otherwise on none, as a first start.</param>
    public static Result Once(ShellCopy shell, BenchData data, Action? after = null, bool keepProfile = false)
    {
        if (!keepProfile) data.RemoveBrowserProfiles();
        var start = new ProcessStartInfo(shell.Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = shell.Folder,
        };
        start.Environment["XDG_DATA_HOME"] = data.DataHome;
        start.Environment["DOTNET_STARTUP_HOOKS"] = RepoPaths.HookAssembly;
        foreach (var (name, value) in shell.Environment) start.Environment[name] = value;
        var drawn = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var loaded = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var took = false;
        var splashFrame = double.NaN;
        var splashEnded = double.NaN;
        var gameScreen = double.NaN;
        var clock = new Stopwatch();
        var startedAt = DateTime.Now;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            var at = LoggedAt(line, startedAt) ?? clock.Elapsed.TotalMilliseconds;
            if (line.Contains(TookBrowserLine, StringComparison.Ordinal)) took = true;
            if (double.IsNaN(splashFrame) && line.Contains(FirstFrameHookLine, StringComparison.Ordinal)) splashFrame = at;
            if (double.IsNaN(splashEnded) && line.Contains(SplashEndedLine, StringComparison.Ordinal)) splashEnded = at;
            if (double.IsNaN(gameScreen) && line.Contains(GameScreenLine, StringComparison.Ordinal)) gameScreen = at;
            if (line.Contains(FirstFrameLine, StringComparison.Ordinal)) drawn.TrySetResult(at);
            if (IsPageLoaded(line)) loaded.TrySetResult(at);
        };
        process.ErrorDataReceived += (_, _) => { };
        startedAt = DateTime.Now;
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!drawn.Task.Wait(Limit))
                throw new TimeoutException($"The shell drew no game page within {Limit.TotalSeconds} s; see {data.ShellLog}");
            var ms = drawn.Task.Result;
            var pageLoaded = loaded.Task.Wait(Limit) ? loaded.Task.Result : double.NaN;
            after?.Invoke();
            return new Result(ms, took, splashFrame, splashEnded, gameScreen, pageLoaded);
        }
        finally
        {
            // The shell, its browser and the browser's watchdog are one process tree.
            if (!process.HasExited) ProcessTree.EndLeavesFirst(process.Id);
            process.WaitForExit(10_000);
        }
    }
}
