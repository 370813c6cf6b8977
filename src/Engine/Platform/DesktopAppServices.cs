using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>The real services on Linux, Windows and macOS.</summary>
public class DesktopAppServices : IAppServices
{
    private readonly string appName;
    private string? dataFolder;

    public DesktopAppServices(string appName = "KorvaliShell")
    {
        this.appName = appName;
    }

    public Action? QuitHandler { get; set; }

    public virtual bool KeepScreenAwake { get; set; }

    public virtual string? ClipboardText { get; set; }

    public string DeviceModel => ReadDeviceModel();

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string AppVersion =>
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    public string DataFolder
    {
        get
        {
            if (dataFolder is null)
            {
                dataFolder = Path.Combine(DataHome(), appName);
                Directory.CreateDirectory(dataFolder);
            }
            return dataFolder;
        }
    }

    public void Quit() => QuitHandler?.Invoke();

    public void OpenUrl(string url)
    {
        // Only web and mail addresses leave the app; anything else (file:, custom schemes) could
        // make the desktop run a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"Not opening '{url}' in the system browser: only http, https and mailto addresses are opened.");
            return;
        }

        var opener = OperatingSystemOpener();
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open the system browser ({opener}): {e.Message}");
        }
    }

    private static string OperatingSystemOpener()
    {
        if (System.OperatingSystem.IsWindows()) return "explorer.exe";
        if (System.OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    private static string DataHome()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string productName = "/sys/devices/virtual/dmi/id/product_name";
            if (System.OperatingSystem.IsLinux() && File.Exists(productName))
            {
                var name = File.ReadAllText(productName).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Environment.MachineName;
    }
}
