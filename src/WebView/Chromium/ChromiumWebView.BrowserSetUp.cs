using Engine.Logging;
using Engine.UI;
using WebView.Chromium.Lifecycle;
using WebView.Chromium.Protocol;

namespace WebView.Chromium;

/// <summary>A browser for the view: launched or taken over, set up part by part, cleared of the last
/// player on a lasting profile, and the page brought back after a renderer crash.</summary>
public sealed partial class ChromiumWebView
{
    // The first start takes the browser started ahead, if there is one that still runs; restarts
    // always launch.
    private async Task<IRunningBrowser> LaunchAsync(string executable, string profilesFolder)
    {
        if (Interlocked.Exchange(ref prewarmed, null) is { } ahead && await ahead.TakeAsync().ConfigureAwait(false) is { } adopted)
            return adopted;
        return await BrowserInstance.LaunchAsync(options, executable, profilesFolder).ConfigureAwait(false);
    }

    private static readonly object PageBackdrop = new { r = (int)Theme.Background.Red, g = (int)Theme.Background.Green, b = (int)Theme.Background.Blue, a = 1 };

    private async Task SetUpAsync(IRunningBrowser browser, bool replacing)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        await SetUpPartsAsync(browser, replacing).ConfigureAwait(false);
        Log.Info($"[WEBVIEW] Browser set up for the view in {started.ElapsedMilliseconds} ms.");
    }

    private async Task SetUpPartsAsync(IRunningBrowser browser, bool replacing)
    {
        var t = browser.Target;
        t.Page.EventReceived += (method, _) =>
        {
            if (method == "Inspector.targetCrashed") OnRendererCrashed(t);
        };
        frames.Attach(t);
        loads.Attach(t);
        pointer.Reset();
        dialogs.Attach(t);
        // Sent one after another without waiting for each answer: a session carries out its
        // commands in the order they were sent, and the browser is ready once every one is done.
        var steps = new List<Task>
        {
            guard.SetUpAsync(t),
            t.Page.SendAsync("Page.enable"),
            t.Page.SendAsync("Runtime.enable"),
            t.Page.SendAsync("Network.enable"),
            t.Page.SendAsync("Inspector.enable"),
            bridge.SetUpAsync(t),
            selectLists.SetUpAsync(t),
            pointer.SetUpAsync(t),
            dialogs.SetUpAsync(t),
            clipboard.SetUpAsync(t),
            visibility.SetUpAsync(t),
            t.Page.SendAsync("Emulation.setFocusEmulationEnabled", new { enabled = pageFocused }),
            // A document that has not painted its own background yet (each new page, before its
            // styles apply) is otherwise white: a full-window white flash over the dark shell.
            t.Page.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = PageBackdrop }),
        };
        steps.Add(userAgent is { } agent
            ? t.Page.SendAsync("Emulation.setUserAgentOverride", new { userAgent = agent })
            : SetNormalUserAgentAsync(t));
        steps.Add(frames.ApplyViewportAsync(t, frames.Viewport));
        await Task.WhenAll(steps).ConfigureAwait(false);
        if (browser is BrowserInstance { HasLastingProfile: true } && PlayerDataMarker.IsSet(profilesFolder)) await ForgetPlayerDataAsync(t).ConfigureAwait(false);
        if (!replacing) return;
        await cookies.RestoreAsync(t).ConfigureAwait(false);
        var url = view.CurrentUrl;
        if (url.Length == 0) return;
        view.Trusted.Trust(url);
        DevTools.Fire(t.Page, "Page.navigate", new { url });
    }

    /// <summary>
    /// For views with <see cref="ChromiumWebViewOptions.PersistentProfile"/>: the next browser on the
    /// lasting profile starts without its cookies and the game's storage, as a fresh profile would
    /// (call it when another player signs in while no such view is open; a view that is open is
    /// cleared with <see cref="ClearCookies"/> and <see cref="ClearLocalStorage"/>).
    /// </summary>
    public static void ForgetPlayerData(ChromiumWebViewOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.PersistentProfile) return;
        PlayerDataMarker.Set(ProfilesFolder(options, dataFolder));
        Log.Info("[WEBVIEW] The next browser starts without the last player's cookies and storage.");
    }

    private async Task ForgetPlayerDataAsync(BrowserTarget t)
    {
        await t.Browser.SendAsync("Storage.clearCookies").ConfigureAwait(false);
        foreach (var origin in view.Site.Origins)
            await t.Page.SendAsync("Storage.clearDataForOrigin", new { origin, storageTypes = PlayerStorageTypes }).ConfigureAwait(false);
        PlayerDataMarker.Remove(profilesFolder);
        Log.Info("[WEBVIEW] The last player's cookies and storage were removed from the browser profile.");
    }

    /// <summary>
    /// As <see cref="ForgetPlayerData(ChromiumWebViewOptions, string)"/>, for a view whose browser
    /// runs already but has not loaded the game yet (one started with <see cref="StartBrowser"/>):
    /// its cookies and the game's storage are removed before anything it is asked to load.
    /// </summary>
    public void ForgetPlayerData()
    {
        if (disposed || !options.PersistentProfile) return;
        PlayerDataMarker.Set(profilesFolder);
        Log.Info("[WEBVIEW] The browser started ahead drops the last player's cookies and storage before the game loads.");
        if (!browserStarted) return;
        Enqueue("Forgetting the last player", async t =>
        {
            // The set-up of a browser started after the note has done it already.
            if (supervisor.Current is BrowserInstance { HasLastingProfile: true } && PlayerDataMarker.IsSet(profilesFolder)) await ForgetPlayerDataAsync(t).ConfigureAwait(false);
        });
    }

    // What a page keeps for its player; the HTTP cache stays, it holds nobody's data.
    private const string PlayerStorageTypes = "local_storage,indexeddb,websql,service_workers,cache_storage,file_systems";

    private async Task SetNormalUserAgentAsync(BrowserTarget t)
    {
        if (await t.Browser.SendAsync("Browser.getVersion").ConfigureAwait(false) is not { } version) return;
        await t.Page.SendAsync("Emulation.setUserAgentOverride", BrowserUserAgent.Override(version, options.ProductName)).ConfigureAwait(false);
    }

    private void OnRendererCrashed(BrowserTarget target)
    {
        var url = view.CurrentUrl;
        Log.Error("[WEBVIEW] The page's renderer crashed; reloading the page.");
        view.PostError("The page crashed; it is being reloaded.");
        bridge.Reset();
        selectLists.Reset();
        pointer.Reset();
        dialogs.Reset();
        if (url.Length == 0) return;
        view.Trusted.Trust(url);
        commands.Enqueue("Reloading a crashed page", () =>
        {
            if (!disposed && ReferenceEquals(supervisor.Current?.Target, target)) DevTools.Fire(target.Page, "Page.navigate", new { url });
            return Task.CompletedTask;
        });
    }
}
