using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using SkiaSharp;
using WebView.Tests.Window;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A person's real mouse and keyboard on the X display (xdotool, through XTEST), so what they do
/// goes through the desktop and SDL's own handling, text input switches and all, unlike
/// <see cref="PersonInput"/>, which fills the window's queue.
/// </summary>
internal static class DesktopKeyboard
{
    /// <summary>Gives the window titled <paramref name="title"/> the keyboard, clicks at a point of
    /// the canvas and types <paramref name="text"/> followed by Return.</summary>
    public static void ClickAndType(WindowHost host, string title, SKPoint at, string text) =>
        ClickAndPress(host, title, at, () => Run("type", "--delay", "40", text));

    /// <summary>As <see cref="ClickAndType"/>, with keys written for <see cref="LanguageTyping.Type"/>
    /// on the display's current layout.</summary>
    public static void ClickAndTypeKeys(WindowHost host, string title, SKPoint at, string keys) =>
        ClickAndPress(host, title, at, () => LanguageTyping.Type(keys));

    private static void ClickAndPress(WindowHost host, string title, SKPoint at, Action type)
    {
        var window = Run("search", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        Run("windowfocus", "--sync", window);
        host.TickUntil(() => host.HasKeyboardFocus, "the window to take the keyboard");
        var point = host.Viewport.CanvasToWindow(new SKRect(at.X, at.Y, at.X, at.Y));
        Run("mousemove", "--window", window, Text(point.Left), Text(point.Top));
        host.TickFor(200);
        Run("click", "1");
        host.TickUntil(() => host.IsTextInputActive, "the system's text input to be on");
        host.TickFor(300);
        Run("key", "ctrl+a", "BackSpace");
        type();
        Run("key", "Return");
    }

    private static string Text(float value) => ((int)Math.Round(value)).ToString(CultureInfo.InvariantCulture);

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start (scripts/setup.sh installs it).");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }
}
