using System.Runtime.InteropServices;

namespace WebView.Chromium;

/// <summary>Finds the browser program and says whether it must run without its sandbox.</summary>
public static partial class ChromiumLocator
{
    // The Debian build itself: its /usr/bin/chromium wrapper adds and reorders switches.
    private const string DebianChromium = "/usr/lib/chromium/chromium";
    private static readonly string[] PathNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    /// <summary>The browser program: <paramref name="configured"/> when given, otherwise Debian's
    /// Chromium or the first Chromium or Chrome on the PATH.</summary>
    /// <exception cref="BrowserMissingException">There is none.</exception>
    public static string Find(string? configured)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            if (File.Exists(configured)) return configured;
            throw new BrowserMissingException($"The browser set for the web view was not found: {configured}", configured);
        }
        if (File.Exists(DebianChromium)) return DebianChromium;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in PathNames)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        throw new BrowserMissingException(
            "No Chromium found for the web view: install the Debian package 'chromium' (apt-get install chromium) or set the browser path in the web view options.");
    }

    /// <summary>Whether <see cref="Find"/> finds a browser now.</summary>
    public static bool IsInstalled(string? configured)
    {
        try
        {
            Find(configured);
            return true;
        }
        catch (BrowserMissingException)
        {
            return false;
        }
    }

    /// <summary>Chromium refuses to start its sandbox as root; only then is it turned off.</summary>
    public static bool RunningAsRoot()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return geteuid() == 0;
        }
        catch (DllNotFoundException)
        {
            return Environment.UserName == "root";
        }
        catch (EntryPointNotFoundException)
        {
            return Environment.UserName == "root";
        }
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
