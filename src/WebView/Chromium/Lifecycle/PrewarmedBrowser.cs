using Engine.Logging;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// A browser started before the view that will show it exists (while the splash plays), so the
/// view's first page does not wait for Chromium to start. The first view built with it takes it
/// over (<see cref="ChromiumWebView"/>) when it was launched the way that view would launch one;
/// one that failed or died by then is dropped and the view starts its own. One that no view takes
/// is ended at the end of the process (<see cref="BrowserTeardown.Wait"/>) or by <see cref="Dispose"/>.
/// </summary>
public sealed class PrewarmedBrowser : IDisposable
{
    private const int Waiting = 0;
    private const int Taken = 1;
    private const int Ended = 2;

    private readonly Task<BrowserInstance> launch;
    private readonly IReadOnlyList<string> arguments;
    private int state;
    private volatile BrowserInstance? launched;

    private PrewarmedBrowser(ChromiumWebViewOptions options, string executable, string profilesFolder)
    {
        Options = options;
        Executable = executable;
        ProfilesFolder = profilesFolder;
        arguments = BrowserInstance.Arguments(options);
        launch = Task.Run(async () =>
        {
            ProfileSweeper.Sweep(profilesFolder);
            var browser = await BrowserInstance.LaunchAsync(options, executable, profilesFolder).ConfigureAwait(false);
            launched = browser;
            return browser;
        });
        BrowserTeardown.KeepReady(this);
    }

    public ChromiumWebViewOptions Options { get; }

    internal string Executable { get; }

    internal string ProfilesFolder { get; }

    /// <summary>Completes when the browser runs (faulted when it could not start).</summary>
    public Task Started => launch;

    /// <summary>The browser's process id once it runs.</summary>
    public int? ProcessId => launched?.ProcessId;

    /// <summary>Its profile folder once it runs.</summary>
    public string? ProfileFolder => launched?.ProfileFolder;

    /// <summary>A view took the browser over.</summary>
    public bool IsTaken => Volatile.Read(ref state) == Taken;

    /// <summary>Starts a browser for a view with <paramref name="options"/>; its profile goes into
    /// the view's profiles folder under <paramref name="dataFolder"/> (unless the options name one).</summary>
    /// <exception cref="FileNotFoundException">No browser program was found.</exception>
    public static PrewarmedBrowser Start(ChromiumWebViewOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        var executable = ChromiumLocator.Find(options.ExecutablePath);
        return new PrewarmedBrowser(options, executable, ChromiumWebView.ProfilesFolder(options, dataFolder));
    }

    /// <summary>Whether a view with these launch settings would have started this same browser.</summary>
    internal bool Fits(ChromiumWebViewOptions options, string executable, string profilesFolder) =>
        executable == Executable
        && profilesFolder == ProfilesFolder
        && options.PersistentProfile == Options.PersistentProfile
        && options.LaunchTimeout == Options.LaunchTimeout
        && options.CommandTimeout == Options.CommandTimeout
        && BrowserInstance.Arguments(options).SequenceEqual(arguments)
        && options.Environment.Count == Options.Environment.Count
        && options.Environment.All(e => Options.Environment.TryGetValue(e.Key, out var value) && value == e.Value);

    /// <summary>Hands the running browser over once it has started; null when it could not start,
    /// died before this, or was taken or ended already.</summary>
    internal async Task<BrowserInstance?> TakeAsync()
    {
        if (Interlocked.CompareExchange(ref state, Taken, Waiting) != Waiting) return null;
        BrowserTeardown.Taken(this);
        BrowserInstance browser;
        try
        {
            browser = await launch.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning("[WEBVIEW] The browser started ahead could not start (" + e.Message + "); starting one now.");
            return null;
        }
        if (browser.IsGone)
        {
            Log.Warning("[WEBVIEW] The browser started ahead has stopped; starting one now.");
            browser.Dispose();
            return null;
        }
        Log.Info($"[WEBVIEW] Using the browser started ahead (pid {browser.ProcessId}).");
        return browser;
    }

    /// <summary>Ends the browser unless a view took it (returns at once; it ends in the background).</summary>
    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref state, Ended, Waiting) != Waiting) return;
        BrowserTeardown.Taken(this);
        BrowserTeardown.Run(async () =>
        {
            try
            {
                var browser = await launch.ConfigureAwait(false);
                await browser.DisposeNowAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // It never started; its launch has cleaned up after itself.
            }
        });
    }
}
