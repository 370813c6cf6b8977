namespace WebView.Chromium;

/// <summary>How a <see cref="ChromiumWebView"/> runs its browser.</summary>
public sealed record ChromiumWebViewOptions
{
    /// <summary>
    /// The browser program. Null: the Debian build at /usr/lib/chromium/chromium, else the first of
    /// chromium, chromium-browser, google-chrome on the PATH.
    /// </summary>
    public string? ExecutablePath { get; init; }

    /// <summary>Where the browser profiles go (a fresh folder per browser inside it). Null: the app's data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// The game's web origins ("https://game.example.com", "http://127.0.0.1:5000"), required: only
    /// a top-frame page of one of them may post messages to the shell, and only their hosts load in
    /// the top frame (other hosts open in the system browser). Nothing is trusted by default.
    /// </summary>
    public IReadOnlyList<string> TrustedOrigins { get; init; } = [];

    /// <summary>
    /// Keep one browser profile in the data folder from run to run (and across browser restarts),
    /// so the game's local storage, IndexedDB and HTTP cache last. Off: every browser gets a fresh
    /// profile that is removed when it ends (tests, tools).
    /// </summary>
    public bool PersistentProfile { get; init; }

    /// <summary>The shell's product token ("KorvaliShell/1.4.0"), appended to the browser's user
    /// agent when the page is given the default one.</summary>
    public string? ProductName { get; init; }

    /// <summary>The desktop's file dialogs, for the page's file inputs. Null: every file chooser
    /// the page opens is cancelled.</summary>
    public Engine.Platform.IFileDialogs? FileDialogs { get; init; }

    /// <summary>JPEG quality of the page frames (1-100).</summary>
    public int FrameQuality { get; init; } = 80;

    /// <summary>How often the cookies are compared with the last report, besides after every load.</summary>
    public TimeSpan CookiePollInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long the browser may take to start.</summary>
    public TimeSpan LaunchTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one DevTools command may take before it counts as failed.</summary>
    public TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The clock of restart pauses and the player's recent presses (tests give a fake one).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>More environment variables for the browser process.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>More command-line switches for the browser.</summary>
    public IReadOnlyList<string> ExtraArguments { get; init; } = [];
}
