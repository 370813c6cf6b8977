using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>The real services on Linux, Windows and macOS. The screen saver and the clipboard
/// belong to the window system: a window host attaches its <see cref="ISystemDisplay"/> while it
/// runs; before that the wish to keep the screen awake is kept and applied on attach, and the
/// clipboard is private to the process.</summary>
public class DesktopAppServices : IAppServices
{
    private readonly string appName;
    private string? dataFolder;
    private ISystemDisplay? display;
    private bool keepScreenAwake;
    private string? localClipboard;

    private readonly string? dataHome;

    public DesktopAppServices(string appName = "KorvaliShell")
    {
        this.appName = appName;
    }

    /// <summary>Tests give the folder the data folder is made in, instead of the user's.</summary>
    internal DesktopAppServices(string appName, string dataHome)
    {
        this.appName = appName;
        this.dataHome = dataHome;
    }

    public Action? QuitHandler { get; set; }

    public virtual bool KeepScreenAwake
    {
        get => keepScreenAwake;
        set
        {
            keepScreenAwake = value;
            display?.SetScreenSaverAllowed(!value);
        }
    }

    public string? ClipboardText => display is { } d ? d.GetClipboardText() : localClipboard;

    public bool SetClipboardText(string text)
    {
        if (display is { } d) return d.SetClipboardText(text);
        localClipboard = text;
        return true;
    }

    /// <summary>The window system's services now in use, if a window runs.</summary>
    public ISystemDisplay? Display => display;

    /// <summary>Called by a window host once its window system runs.</summary>
    public void AttachDisplay(ISystemDisplay systemDisplay)
    {
        ArgumentNullException.ThrowIfNull(systemDisplay);
        display = systemDisplay;
        systemDisplay.SetScreenSaverAllowed(!keepScreenAwake);
    }

    /// <summary>Called by the window host that attached <paramref name="systemDisplay"/> before its window system stops.</summary>
    public void DetachDisplay(ISystemDisplay systemDisplay)
    {
        if (ReferenceEquals(display, systemDisplay)) display = null;
    }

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
                dataFolder = Path.Combine(dataHome ?? DataHome(), appName);
                try
                {
                    // Made or tightened to 0700 at every start: what is inside is the user's alone.
                    PrivateFiles.CreateDirectory(dataFolder);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A read-only or blocked folder: the app still starts, and each save that the
                    // machine refuses is reported to the player where it happens.
                    DataFolderFailure = e;
                }
            }
            return dataFolder;
        }
    }

    /// <summary>Why the data folder could not be made or tightened, when it could not.</summary>
    public Exception? DataFolderFailure { get; private set; }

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
