using System.Text.Json;
using PuppeteerSharp;

namespace WebView.Chromium.Protocol;

/// <summary>A PuppeteerSharp DevTools session as an <see cref="IDevToolsSession"/>. After
/// <see cref="Close"/> it passes on no more events, so parts attached to a dead browser fall silent.</summary>
internal sealed class CdpSessionAdapter : IDevToolsSession
{
    private readonly ICDPSession session;
    private volatile bool closed;

    public CdpSessionAdapter(ICDPSession session)
    {
        this.session = session;
        session.MessageReceived += OnMessage;
    }

    public event Action<string, JsonElement>? EventReceived;

    public Task<JsonElement?> SendAsync(string method, object? args = null) => session.SendAsync(method, args);

    public void Close()
    {
        closed = true;
        session.MessageReceived -= OnMessage;
    }

    private void OnMessage(object? sender, MessageEventArgs e)
    {
        if (!closed) EventReceived?.Invoke(e.MessageID, e.MessageData);
    }
}
