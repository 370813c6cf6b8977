using System.Text.Json;

namespace WebView.Chromium.Protocol;

/// <summary>
/// One DevTools session as the view's parts see it: commands that answer with their result (null
/// when there is none) and events, each a method name with its parameters. Events arrive on the
/// connection's thread; a handler must never block it.
/// </summary>
internal interface IDevToolsSession
{
    Task<JsonElement?> SendAsync(string method, object? args = null);

    event Action<string, JsonElement>? EventReceived;
}
