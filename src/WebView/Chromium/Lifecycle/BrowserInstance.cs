using System.Diagnostics;
using Engine.Logging;
using PuppeteerSharp;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// One running headless Chromium with a profile folder of its own, its DevTools sessions and a
/// watchdog that ends it should the shell die. The browser is given no way to the desktop: its
/// PATH starts with a folder where the desktop openers (xdg-open, xdg-email, gio) refuse, so a
/// link with another scheme cannot reach a desktop program through the browser itself.
/// </summary>
internal sealed class BrowserInstance : IRunningBrowser
{
    private static readonly string[] DesktopOpeners = ["xdg-open", "xdg-email", "gio", "gnome-open", "kde-open", "exo-open"];

    private readonly CdpSessionAdapter pageSession;
    private readonly CdpSessionAdapter browserSession;
    private readonly ProcessWatchdog watchdog;
    private int disposed;
    private volatile bool gone;

    private BrowserInstance(IBrowser browser, IPage page, CdpSessionAdapter pageSession, CdpSessionAdapter browserSession, string profileFolder, ProcessWatchdog watchdog)
    {
        Browser = browser;
        Page = page;
        this.pageSession = pageSession;
        this.browserSession = browserSession;
        this.watchdog = watchdog;
        ProfileFolder = profileFolder;
        ProcessId = browser.Process?.Id;
        Target = new BrowserTarget(pageSession, browserSession, page.MainFrame.Id);
        browser.Disconnected += (_, _) =>
        {
            gone = true;
            if (Volatile.Read(ref disposed) == 0) Lost?.Invoke();
        };
    }

    public event Action? Lost;

    public IBrowser Browser { get; }

    public IPage Page { get; }

    public BrowserTarget Target { get; }

    public string ProfileFolder { get; }

    public int? ProcessId { get; }

    public int? WatchdogProcessId => watchdog.ProcessId;

    /// <summary>The browser process or its DevTools connection has gone away.</summary>
    public bool IsGone
    {
        get
        {
            if (gone || !Browser.IsConnected) return true;
            try
            {
                return Browser.Process?.HasExited == true;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    public static IReadOnlyList<string> Arguments(ChromiumWebViewOptions options)
    {
        var args = new List<string>
        {
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--disable-quic",
            // Headless sets navigator.webdriver; a game page has no business seeing automation.
            "--disable-blink-features=AutomationControlled",
            "--no-default-browser-check",
            // A page restored from the back-forward cache makes no request, so it would pass the
            // navigation guard unseen.
            "--disable-features=BackForwardCache",
        };
        if (ChromiumLocator.RunningAsRoot()) args.Add("--no-sandbox");
        args.AddRange(options.ExtraArguments);
        return args;
    }

    public static async Task<BrowserInstance> LaunchAsync(ChromiumWebViewOptions options, string executable, string profilesFolder)
    {
        var profile = Path.Combine(profilesFolder, "profile-" + Guid.NewGuid().ToString("N"));
        // The profile holds the game's cookies and storage: the user's alone.
        Engine.Platform.PrivateFiles.CreateDirectory(profilesFolder);
        Engine.Platform.PrivateFiles.CreateDirectory(profile);
        var launch = new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            UserDataDir = profile,
            DefaultViewport = null,
            Args = [.. Arguments(options)],
            // The game's own sound plays in the browser. Assigning this list is what turns default
            // switches off at all, so it is only ever given with its one entry.
            IgnoredDefaultArgs = ["--mute-audio"],
            Timeout = (int)options.LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = (int)options.CommandTimeout.TotalMilliseconds,
        };
        foreach (var (name, value) in options.Environment) launch.Env[name] = value;
        var path = launch.Env.TryGetValue("PATH", out var given) ? given : Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        launch.Env["PATH"] = NoDesktopFolder(profilesFolder) + Path.PathSeparator + path;

        var watchdog = ProcessWatchdog.Start();
        IBrowser? browser = null;
        try
        {
            var started = Stopwatch.StartNew();
            browser = await Puppeteer.LaunchAsync(launch).ConfigureAwait(false);
            if (browser.Process?.Id is { } pid) watchdog.Watch(pid);
            var pages = await browser.PagesAsync().ConfigureAwait(false);
            var page = pages.FirstOrDefault() ?? await browser.NewPageAsync().ConfigureAwait(false);
            var pageSession = new CdpSessionAdapter(await page.CreateCDPSessionAsync().ConfigureAwait(false));
            var browserSession = new CdpSessionAdapter(await browser.CreateCDPSessionAsync().ConfigureAwait(false));
            Log.Info($"[WEBVIEW] Browser started in {started.ElapsedMilliseconds} ms (pid {browser.Process?.Id}).");
            return new BrowserInstance(browser, page, pageSession, browserSession, profile, watchdog);
        }
        catch
        {
            var failed = browser;
            BrowserTeardown.Run(() => End(failed, watchdog, profile));
            throw;
        }
    }

    /// <summary>Returns at once: the browser is ended and its profile removed in the background.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        pageSession.Close();
        browserSession.Close();
        BrowserTeardown.Run(() => End(Browser, watchdog, ProfileFolder));
    }

    /// <summary>As <see cref="Dispose"/>, but ends the browser on the calling thread (for work that
    /// already runs as a teardown).</summary>
    public void DisposeNow()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        pageSession.Close();
        browserSession.Close();
        End(Browser, watchdog, ProfileFolder);
    }

    private static void End(IBrowser? browser, ProcessWatchdog watchdog, string profile)
    {
        // The watchdog only acts when its input closes; killed, it never does, so it cannot hit a
        // process id that was reused after the browser ended.
        Kill(browser);
        watchdog.Dispose();
        DeleteFolder(profile);
    }

    // A folder of desktop openers that do nothing, first on the browser's PATH.
    private static string NoDesktopFolder(string profilesFolder)
    {
        var folder = Path.Combine(profilesFolder, "no-desktop");
        Directory.CreateDirectory(folder);
        foreach (var name in DesktopOpeners)
        {
            var file = Path.Combine(folder, name);
            if (File.Exists(file)) continue;
            File.WriteAllText(file, "#!/bin/sh\n# The web view's browser opens nothing on the desktop; the shell does that itself.\nexit 1\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }

    private static void Kill(IBrowser? browser)
    {
        if (browser is null) return;
        try
        {
            var process = browser.Process;
            if (process is not null && !process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(3000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            Log.Warning("[WEBVIEW] Could not end the browser: " + e.Message);
        }
        try
        {
            browser.Disconnect();
        }
        catch (Exception e)
        {
            Log.Warning("[WEBVIEW] Could not close the DevTools connection: " + e.Message);
        }
    }

    private static void DeleteFolder(string folder)
    {
        SingletonSocketFolder.RemoveFor(folder);
        for (var attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A child process may still be writing its last files.
                Thread.Sleep(100);
            }
        }
        Log.Warning("[WEBVIEW] Could not delete the browser profile " + folder);
    }
}
