using System.Collections.Concurrent;
using System.Text.Json;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Bridge;

/// <summary>
/// The page's script contexts as the browser announces them: which frame each belongs to, its
/// origin and whether it is the frame's own (default) world. A message is trusted by looking up
/// the context it came from here.
/// </summary>
internal sealed class ExecutionContextMap
{
    private readonly ConcurrentDictionary<int, ContextInfo> contexts = new();

    public void Created(JsonElement context)
    {
        var id = context.Int("id");
        if (id is null) return;
        var aux = context.Obj("auxData");
        contexts[id.Value] = new ContextInfo(context.Str("origin") ?? "", aux.Str("frameId") ?? "", aux.Bool("isDefault"));
    }

    public void Destroyed(int id) => contexts.TryRemove(id, out _);

    public void Cleared() => contexts.Clear();

    public ContextInfo? Find(int id) => contexts.TryGetValue(id, out var info) ? info : null;

    internal readonly record struct ContextInfo(string Origin, string FrameId, bool IsDefault);
}
