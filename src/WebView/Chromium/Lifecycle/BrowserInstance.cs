using System.Diagnostics;
using Engine.Logging;
using PuppeteerSharp;
using PuppeteerSharp.Transport;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// One running headless Chromium with a profile folder of its own, its DevTools sessions over a
/// pipe only the shell holds (<see cref="BrowserProcess"/>, <see cref="DevToolsPipe"/>) and a
/// watchdog that ends its whole process tree should the shell die. The browser is given no way to the desktop: its
/// PATH starts with a folder where the desktop openers (xdg-open, xdg-email, gio) refuse, so a
/// link with another scheme cannot reach a desktop program through the browser itself.
/// </summary>
internal sealed class BrowserInstance : IRunningBrowser
{
    private static readonly string[] DesktopOpeners = ["xdg-open", "xdg-email", "gio", "gnome-open", "kde-open", "exo-open"];

    // What the DevTools launcher we drove the browser with before gave it, kept so that pages behave
    // as they always did here; the profile, the headless mode and the pipe are added per launch.
    private static readonly string[] BaseArguments =
    [
        "--allow-pre-commit-input",
        "--disable-background-networking",
        "--disable-background-timer-throttling",
        "--disable-backgrounding-occluded-windows",
        "--disable-breakpad",
        "--disable-client-side-phishing-detection",
        "--disable-component-extensions-with-background-pages",
        "--disable-default-apps",
        "--disable-dev-shm-usage",
        "--disable-field-trial-config",
        "--disable-hang-monitor",
        "--disable-infobars",
        "--disable-ipc-flooding-protection",
        "--disable-popup-blocking",
        "--disable-prompt-on-repost",
        "--disable-renderer-backgrounding",
        "--disable-search-engine-choice-screen",
        "--disable-sync",
        "--enable-automation",
        "--enable-blink-features=IdleDetection",
        "--export-tagged-pdf",
        "--generate-pdf-document-outline",
        "--force-color-profile=srgb",
        "--metrics-recording-only",
        "--no-first-run",
        "--password-store=basic",
        "--use-mock-keychain",
        "--disable-features=Translate,AcceptCHFrame,MediaRouter,OptimizationHints,WebUIReloadButton,WebUIOmniboxPopup,WebUIOmniboxAimPopup,IPH_ReadingModePageActionLabel,ReadAnythingOmniboxChip,ProcessPerSiteUpToMainFrameThreshold,IsolateSandboxedIframes",
        "--enable-features=PdfOopif",
    ];

    private readonly CdpSessionAdapter pageSession;
    private readonly CdpSessionAdapter browserSession;
    private readonly BrowserProcess process;
    private readonly ProcessWatchdog watchdog;
    private readonly ProfileLease? lease;
    private int disposed;
    private volatile bool gone;

    private BrowserInstance(IBrowser browser, IPage page, CdpSessionAdapter pageSession, CdpSessionAdapter browserSession, string profileFolder, BrowserProcess process, ProcessWatchdog watchdog, ProfileLease? lease)
    {
        this.lease = lease;
        Browser = browser;
        Page = page;
        this.pageSession = pageSession;
        this.browserSession = browserSession;
        this.process = process;
        this.watchdog = watchdog;
        ProfileFolder = profileFolder;
        ProcessId = process.Id;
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

    /// <summary>The profile outlives the browser (<see cref="ChromiumWebViewOptions.PersistentProfile"/>).</summary>
    public bool HasLastingProfile => lease is not null;

    public int? ProcessId { get; }

    public int? WatchdogProcessId => watchdog.ProcessId;

    /// <summary>The browser process or its DevTools connection has gone away.</summary>
    public bool IsGone => gone || !Browser.IsConnected || process.HasExited;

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
            // navigation guard unseen. HTTPS upgrades would rewrite an http link before the guard
            // sees it, so the system browser would get another address than the page wrote.
            "--disable-features=BackForwardCache,HttpsUpgrades",
        };
        if (ChromiumLocator.RunningAsRoot()) args.Add("--no-sandbox");
        args.AddRange(options.ExtraArguments);
        return args;
    }

    /// <summary>The whole command line after the program: the switches of <see cref="Arguments"/>
    /// with the profile, the headless mode, the DevTools pipe and the first page.</summary>
    public static IReadOnlyList<string> CommandLine(ChromiumWebViewOptions options, string profile)
    {
        var line = new List<string>(BaseArguments)
        {
            "--user-data-dir=" + profile,
            "--headless=new",
            "--hide-scrollbars",
            "--disable-extensions",
            // The only DevTools channel: the pipes of BrowserProcess, never a port.
            "--remote-debugging-pipe",
        };
        line.AddRange(Arguments(options));
        // A switch given among the extras cannot open a port after all.
        line.RemoveAll(a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal) || a.StartsWith("--remote-debugging-address", StringComparison.Ordinal));
        MergeFeatureLists(line, "--disable-features=");
        MergeFeatureLists(line, "--enable-features=");
        line.Add("about:blank");
        return line;
    }

    // Chromium reads only the last of a repeated feature switch; every list given is kept in one.
    private static void MergeFeatureLists(List<string> line, string prefix)
    {
        var features = line.Where(a => a.StartsWith(prefix, StringComparison.Ordinal))
            .SelectMany(a => a[prefix.Length..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var first = line.FindIndex(a => a.StartsWith(prefix, StringComparison.Ordinal));
        if (first < 0) return;
        line.RemoveAll(a => a.StartsWith(prefix, StringComparison.Ordinal));
        line.Insert(Math.Min(first, line.Count), prefix + string.Join(',', features));
    }

    public static async Task<BrowserInstance> LaunchAsync(ChromiumWebViewOptions options, string executable, string profilesFolder)
    {
        // The profile holds the game's cookies and storage: the user's alone.
        Engine.Platform.PrivateFiles.CreateDirectory(profilesFolder);
        ProfileLease? lease = null;
        if (options.PersistentProfile)
        {
            lease = await ProfileLease.AcquireAsync(LastingProfileFolder(profilesFolder), options.LaunchTimeout).ConfigureAwait(false);
            if (lease is null) Log.Warning("[WEBVIEW] The lasting browser profile is in use by another view; this browser gets a profile of its own for this run.");
        }
        var profile = lease is not null ? LastingProfileFolder(profilesFolder) : Path.Combine(profilesFolder, "profile-" + Guid.NewGuid().ToString("N"));
        Engine.Platform.PrivateFiles.CreateDirectory(profile);
        var environment = new Dictionary<string, string>(options.Environment);
        var path = environment.TryGetValue("PATH", out var given) ? given : Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        environment["PATH"] = NoDesktopFolder(profilesFolder) + Path.PathSeparator + path;

        // Started first, so that it is there the moment the browser is; the pipe covers the moment
        // before it learns the browser's id.
        var watchdog = ProcessWatchdog.Start();
        BrowserProcess? process = null;
        IBrowser? browser = null;
        try
        {
            var started = Stopwatch.StartNew();
            process = BrowserProcess.Start(executable, CommandLine(options, profile), environment);
            watchdog.Watch(process.Id);
            var pipe = new DevToolsPipe(process.ToBrowser, process.FromBrowser);
            var connecting = ConnectAsync(pipe, options, b => browser = b);
            (browser, var page) = await connecting.WaitAsync(options.LaunchTimeout).ConfigureAwait(false);
            var pageSession = new CdpSessionAdapter(await page.CreateCDPSessionAsync().ConfigureAwait(false));
            var browserSession = new CdpSessionAdapter(await browser.CreateCDPSessionAsync().ConfigureAwait(false));
            Log.Info($"[WEBVIEW] Browser started in {started.ElapsedMilliseconds} ms (pid {process.Id}).");
            return new BrowserInstance(browser, page, pageSession, browserSession, profile, process, watchdog, lease);
        }
        catch (Exception e)
        {
            var failedBrowser = browser;
            var failedProcess = process;
            var output = process?.LastOutput;
            lease?.Ending();
            BrowserTeardown.Run(() => EndAsync(failedBrowser, failedProcess, watchdog, profile, lease, null));
            if (e is TimeoutException)
                throw new TimeoutException($"The browser did not start within {options.LaunchTimeout.TotalSeconds:0.#} s." + OutputNote(output), e);
            if (!string.IsNullOrEmpty(output)) Log.Warning("[WEBVIEW] The browser that failed to start said: " + LogText.Cut(output));
            throw;
        }
    }

    // Connects over the pipe and takes the browser's first tab. The browser is handed out as soon
    // as it exists, so that a launch that times out later still disconnects it.
    private static async Task<(IBrowser Browser, IPage Page)> ConnectAsync(DevToolsPipe pipe, ChromiumWebViewOptions options, Action<IBrowser> connected)
    {
        var browser = await Puppeteer.ConnectAsync(new ConnectOptions
        {
            // Never dialled: the factory hands over the pipe, the address only names it in messages.
            BrowserWSEndpoint = "pipe:",
            TransportFactory = (_, _, _) => Task.FromResult<IConnectionTransport>(pipe),
            DefaultViewport = null,
            ProtocolTimeout = (int)options.CommandTimeout.TotalMilliseconds,
        }).ConfigureAwait(false);
        connected(browser);
        var target = await browser.WaitForTargetAsync(t => t.Type == TargetType.Page, new WaitForOptions((int)options.LaunchTimeout.TotalMilliseconds)).ConfigureAwait(false);
        var page = await target.PageAsync().ConfigureAwait(false) ?? await browser.NewPageAsync().ConfigureAwait(false);
        return (browser, page);
    }

    private static string OutputNote(string? output) => string.IsNullOrEmpty(output) ? "" : " It said: " + LogText.Cut(output);

    /// <summary>Returns at once: the browser is ended and its profile removed in the background.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        pageSession.Close();
        browserSession.Close();
        lease?.Ending();
        BrowserTeardown.Run(() => EndAsync(Browser, process, watchdog, ProfileFolder, lease, browserSession));
    }

    /// <summary>As <see cref="Dispose"/>, but completes when the browser has ended (for work that
    /// already runs as a teardown).</summary>
    public Task DisposeNowAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return Task.CompletedTask;
        pageSession.Close();
        browserSession.Close();
        lease?.Ending();
        return EndAsync(Browser, process, watchdog, ProfileFolder, lease, browserSession);
    }

    /// <summary>The one profile of the views with <see cref="ChromiumWebViewOptions.PersistentProfile"/>
    /// (never swept: <see cref="ProfileSweeper"/> takes only "profile-*").</summary>
    public static string LastingProfileFolder(string profilesFolder) => Path.Combine(profilesFolder, "game-profile");

    private static async Task EndAsync(IBrowser? browser, BrowserProcess? process, ProcessWatchdog watchdog, string profile, ProfileLease? lease, IDevToolsSession? browserSession)
    {
        try
        {
            // A lasting profile is closed the browser's way first, so that it writes out what the
            // page stored just now (local storage is written to the disk a few seconds late).
            if (lease is not null && browserSession is not null && process is not null && !process.HasExited) await CloseGracefullyAsync(process, browserSession).ConfigureAwait(false);
            // The watchdog only acts when its input closes; killed, it never does, so it cannot hit a
            // process id that was reused after the browser ended.
            process?.Kill();
            Disconnect(browser);
            process?.Dispose();
            watchdog.Dispose();
            if (lease is null) await DeleteFolderAsync(profile).ConfigureAwait(false);
            else SingletonSocketFolder.RemoveFor(profile);
        }
        finally
        {
            lease?.Release();
        }
    }

    private static readonly TimeSpan GracefulClose = TimeSpan.FromSeconds(3);

    private static async Task CloseGracefullyAsync(BrowserProcess process, IDevToolsSession browserSession)
    {
        try
        {
            await browserSession.SendAsync("Browser.close").WaitAsync(GracefulClose).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or PuppeteerException or ObjectDisposedException)
        {
            // The connection went with the browser: it ends now, or the kill ends it.
        }
        if (!process.WaitForExit(GracefulClose)) Log.Warning("[WEBVIEW] The browser did not close in time; it is ended.");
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

    private static void Disconnect(IBrowser? browser)
    {
        if (browser is null) return;
        try
        {
            browser.Disconnect();
        }
        catch (Exception e)
        {
            Log.Warning("[WEBVIEW] Could not close the DevTools connection: " + e.Message);
        }
    }

    private static async Task DeleteFolderAsync(string folder)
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
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
        Log.Warning("[WEBVIEW] Could not delete the browser profile " + folder);
    }
}
