using WebView.Chromium.Protocol;

namespace WebView.Chromium.Lifecycle;

/// <summary>One started browser as the supervisor sees it. Dispose returns at once; the browser
/// ends in the background.</summary>
internal interface IRunningBrowser : IDisposable
{
    BrowserTarget Target { get; }

    int? ProcessId { get; }

    /// <summary>The browser or its DevTools connection has gone away already.</summary>
    bool IsGone { get; }

    /// <summary>The browser or its DevTools connection went away by itself (raised once, any thread).</summary>
    event Action? Lost;
}
