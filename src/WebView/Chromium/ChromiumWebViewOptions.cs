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
    /// Origins ("https://game.example.com", "http://127.0.0.1:5000") whose top-frame page may post
    /// messages to the shell. Empty: the origins of the addresses the shell itself loaded.
    /// </summary>
    public IReadOnlyList<string> TrustedOrigins { get; init; } = [];

    /// <summary>JPEG quality of the page frames (1-100).</summary>
    public int FrameQuality { get; init; } = 80;

    /// <summary>How often the cookies are compared with the last report, besides after every load.</summary>
    public TimeSpan CookiePollInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long the browser may take to start.</summary>
    public TimeSpan LaunchTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one DevTools command may take before it counts as failed.</summary>
    public TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Browser restarts allowed within <see cref="RestartWindow"/> before the view gives up.</summary>
    public int MaxRestarts { get; init; } = 3;

    public TimeSpan RestartWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>More command-line switches for the browser.</summary>
    public IReadOnlyList<string> ExtraArguments { get; init; } = [];
}
