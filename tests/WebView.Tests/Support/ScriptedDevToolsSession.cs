using System.Collections.Concurrent;
using System.Text.Json;
using WebView.Chromium.Protocol;

namespace WebView.Tests.Support;

/// <summary>
/// A DevTools session in memory: it records every command with its parameters as JSON, answers
/// them from scripted responders (no responder: an empty result) and lets a test raise events as
/// the browser would.
/// </summary>
internal sealed class ScriptedDevToolsSession : IDevToolsSession
{
    private readonly ConcurrentQueue<(string Method, JsonElement Args)> sent = new();
    private readonly ConcurrentDictionary<string, Func<JsonElement, object?>> responders = new();

    public event Action<string, JsonElement>? EventReceived;

    public IReadOnlyList<(string Method, JsonElement Args)> Sent => [.. sent];

    public IEnumerable<JsonElement> SentOf(string method) => Sent.Where(c => c.Method == method).Select(c => c.Args);

    /// <summary>Answers <paramref name="method"/> with what <paramref name="answer"/> makes of the parameters.</summary>
    public void Respond(string method, Func<JsonElement, object?> answer) => responders[method] = answer;

    public Task<JsonElement?> SendAsync(string method, object? args = null)
    {
        var json = JsonSerializer.SerializeToElement(args ?? new { });
        sent.Enqueue((method, json));
        var answer = responders.TryGetValue(method, out var respond) ? respond(json) : new { };
        return Task.FromResult<JsonElement?>(answer is null ? null : JsonSerializer.SerializeToElement(answer));
    }

    public void Raise(string method, object parameters) => EventReceived?.Invoke(method, JsonSerializer.SerializeToElement(parameters));

    /// <summary>Raises an event whose parameters are given as JSON text (for text a serializer would not write).</summary>
    public void RaiseJson(string method, string json)
    {
        using var document = JsonDocument.Parse(json);
        EventReceived?.Invoke(method, document.RootElement.Clone());
    }
}
