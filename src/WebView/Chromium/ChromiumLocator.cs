using System.Runtime.InteropServices;

namespace WebView.Chromium;

/// <summary>Finds the browser program and says whether it must run without its sandbox.</summary>
internal static partial class ChromiumLocator
{
    // The Debian build itself: its /usr/bin/chromium wrapper adds and reorders switches.
    private const string DebianChromium = "/usr/lib/chromium/chromium";
    private static readonly string[] PathNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    public static string Find(string? configured)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            if (File.Exists(configured)) return configured;
            throw new FileNotFoundException($"The browser set for the web view was not found: {configured}", configured);
        }
        if (File.Exists(DebianChromium)) return DebianChromium;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in PathNames)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        throw new FileNotFoundException(
            "No Chromium found for the web view: install the Debian package 'chromium' (apt-get install chromium) or set the browser path in the web view options.");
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
