using System.Diagnostics;
using Engine.Logging;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>
/// One running headless Chromium with a profile folder of its own and the two DevTools sessions the
/// view works through: the page's (Runtime, Page, Network, Input, Emulation) and the browser's
/// (Fetch and target discovery, which see every frame and every new window).
/// </summary>
internal sealed class BrowserInstance : IDisposable
{
    private BrowserInstance(IBrowser browser, IPage page, ICDPSession pageSession, ICDPSession browserSession, string profileFolder)
    {
        Browser = browser;
        Page = page;
        PageSession = pageSession;
        BrowserSession = browserSession;
        ProfileFolder = profileFolder;
        MainFrameId = page.MainFrame.Id;
        ProcessId = browser.Process?.Id;
    }

    public IBrowser Browser { get; }

    public IPage Page { get; }

    public ICDPSession PageSession { get; }

    public ICDPSession BrowserSession { get; }

    public string ProfileFolder { get; }

    /// <summary>The top frame's id (the same as the page target's id).</summary>
    public string MainFrameId { get; }

    public int? ProcessId { get; }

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
        };
        if (ChromiumLocator.RunningAsRoot()) args.Add("--no-sandbox");
        args.AddRange(options.ExtraArguments);
        return args;
    }

    public static async Task<BrowserInstance> LaunchAsync(ChromiumWebViewOptions options, string executable, string profilesFolder)
    {
        var profile = Path.Combine(profilesFolder, "profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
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

        IBrowser? browser = null;
        try
        {
            var started = Stopwatch.StartNew();
            browser = await Puppeteer.LaunchAsync(launch).ConfigureAwait(false);
            var pages = await browser.PagesAsync().ConfigureAwait(false);
            var page = pages.FirstOrDefault() ?? await browser.NewPageAsync().ConfigureAwait(false);
            var pageSession = await page.CreateCDPSessionAsync().ConfigureAwait(false);
            var browserSession = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
            Log.Info($"[WEBVIEW] Browser started in {started.ElapsedMilliseconds} ms (pid {browser.Process?.Id}).");
            return new BrowserInstance(browser, page, pageSession, browserSession, profile);
        }
        catch
        {
            Kill(browser);
            DeleteFolder(profile);
            throw;
        }
    }

    /// <summary>Ends the browser at once and removes its profile.</summary>
    public void Dispose()
    {
        Kill(Browser);
        DeleteFolder(ProfileFolder);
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
