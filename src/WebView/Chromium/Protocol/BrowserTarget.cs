namespace WebView.Chromium.Protocol;

/// <summary>
/// The two sessions of one running browser that the parts work through: the page's (Runtime,
/// Page, Network, Input, Emulation) and the browser's (Fetch and target discovery, which see every
/// frame and every new window), and the id of the top frame.
/// </summary>
internal sealed record BrowserTarget(IDevToolsSession Page, IDevToolsSession Browser, string MainFrameId);
