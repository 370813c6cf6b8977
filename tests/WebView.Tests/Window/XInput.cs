using System.Diagnostics;
using System.Globalization;

namespace WebView.Tests.Window;

/// <summary>
/// A person's keyboard and mouse on the X display, through the XTEST extension (xdotool): the
/// events reach the window as the desktop delivers them, through SDL's own handling, text input
/// switches and all.
/// </summary>
internal static class XInput
{
    public static bool Available => Find("xdotool") is not null;

    /// <summary>The X window with this exact title.</summary>
    public static string WindowWithTitle(string title)
    {
        var found = Run("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(found.Length == 1, $"Expected one window titled '{title}', found {found.Length}.");
        return found[0];
    }

    public static void Focus(string window) => Run("windowfocus", "--sync", window);

    /// <summary>Moves the pointer to a point of the window (in window points).</summary>
    public static void MoveTo(string window, float x, float y) =>
        Run("mousemove", "--window", window, Text(x), Text(y));

    /// <summary>Clicks a button (1 left, 2 middle, 3 right, 4/5 wheel up/down, 6/7 wheel left/right).</summary>
    public static void Click(int button, int repeat = 1) =>
        Run("click", "--repeat", Text(repeat), "--delay", "40", Text(button));

    /// <summary>Presses and releases keys by X key name ("a", "ctrl+c", "F1", "shift+Tab").</summary>
    public static void Key(params string[] keys) => Run(["key", "--delay", "30", .. keys]);

    public static void KeyDown(string key) => Run("keydown", key);

    public static void KeyUp(string key) => Run("keyup", key);

    /// <summary>Types text character by character, as the keyboard would (characters the layout
    /// lacks are put on a spare key for the moment, as xdotool does).</summary>
    public static void Type(string text) => Run("type", "--delay", "30", text);

    private static string Text(float value) => ((int)Math.Round(value)).ToString(CultureInfo.InvariantCulture);

    private static string Run(params string[] args)
    {
        var tool = Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (scripts/setup.sh installs it).");
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }

    internal static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
}
