using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace WebView.Tests.Window;

/// <summary>
/// A person's keyboard and mouse on the X display, through the XTEST extension (xdotool): the
/// events reach the window as the desktop delivers them, through SDL's own handling, text input
/// switches and all.
/// </summary>
internal static partial class XInput
{
    public static bool Available => Find("xdotool") is not null;

    /// <summary>The X window with this exact title.</summary>
    public static string WindowWithTitle(string title)
    {
        var found = Run("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(found.Length == 1, $"Expected one window titled '{title}', found {found.Length}.");
        return found[0];
    }

    /// <summary>Waits (up to a few seconds) for a window with this exact title to be mapped.</summary>
    public static string WaitForWindow(string title)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (Environment.TickCount64 < deadline)
        {
            var tool = Find("xdotool")!;
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "search", "--onlyvisible", "--name", "^" + title + "$" }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var found = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            process.WaitForExit();
            if (found.Length == 1) return found[0];
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"No window titled '{title}' came up.");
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

    /// <summary>Presses and releases the key with this X key code, whatever the layout puts on it
    /// (xdotool would put a missing character on a spare key for a moment, which a toolkit that
    /// reads the layout later never sees).</summary>
    public static void PressKeycode(uint keycode)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "Could not open the X display.");
        try
        {
            Assert.True(XTestFakeKeyEvent(display, keycode, 1, 0) != 0, "XTEST refused the key press.");
            _ = XTestFakeKeyEvent(display, keycode, 0, 30);
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Takes the keyboard focus away from every window, as switching to another program does.</summary>
    public static void FocusNothing()
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "Could not open the X display.");
        try
        {
            // None, RevertToNone, CurrentTime.
            _ = XSetInputFocus(display, 0, 0, 0);
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Whether top-level window <paramref name="upper"/> lies above <paramref name="lower"/>
    /// in the display's stacking order (with no window manager, top-level windows are the root's
    /// children, listed bottom first).</summary>
    public static unsafe bool IsAbove(string upper, string lower)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "Could not open the X display.");
        try
        {
            nuint rootOut, parent;
            nuint* children;
            uint count;
            Assert.True(XQueryTree(display, XDefaultRootWindow(display), &rootOut, &parent, &children, &count) != 0, "XQueryTree failed.");
            try
            {
                var order = new List<nuint>();
                for (var i = 0; i < count; i++) order.Add(children[i]);
                var up = order.IndexOf(nuint.Parse(upper, CultureInfo.InvariantCulture));
                var low = order.IndexOf(nuint.Parse(lower, CultureInfo.InvariantCulture));
                Assert.True(up >= 0 && low >= 0, $"Window {upper} or {lower} is not a top-level window.");
                return up > low;
            }
            finally
            {
                if (children != null) _ = XFree((IntPtr)children);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Puts a window above all others, as clicking on it under a window manager does.</summary>
    public static void Raise(string window) => Run("windowraise", window);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    /// <summary>Switches the display's keyboard layout (setxkbmap) until disposed, then back to US.</summary>
    public static IDisposable Layout(string layout)
    {
        SetLayout(layout);
        return new LayoutScope();
    }

    private static void SetLayout(string layout)
    {
        var tool = Find("setxkbmap") ?? throw new InvalidOperationException("setxkbmap is not installed.");
        using var process = Process.Start(new ProcessStartInfo(tool, layout) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"setxkbmap {layout} failed: {error}");
    }

    private sealed class LayoutScope : IDisposable
    {
        public void Dispose() => SetLayout("us");
    }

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
