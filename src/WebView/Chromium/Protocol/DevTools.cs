/*
 * Turns failed commands and absent JSON fields into plain return values, so event handlers need no
 * checks of their own. Fire starts SendLogged and drops its task, which is fine because SendLogged
 * catches what the send throws. The readers check the element's kind first, so they can be chained
 * on whatever Obj returns.
 */
using System.Text.Json;
using Engine.Logging;
using PuppeteerSharp;

namespace WebView.Chromium.Protocol;

/// <summary>Small helpers over a DevTools session: commands whose failures are logged, and JSON field reads.</summary>
internal static class DevTools
{
    /// <summary>Sends without waiting; a failure is logged (a closed browser is expected during shutdown and not logged).</summary>
    public static void Fire(IDevToolsSession session, string method, object? args = null)
    {
        // The session's SendAsync is called before this returns; only its answer is not awaited.
        _ = SendLogged(session, method, args);
    }

    /// <summary>
    /// Null means either a failure or a command without a result; callers can't tell which.
    /// </summary>
    public static async Task<JsonElement?> SendLogged(IDevToolsSession session, string method, object? args = null)
    {
        try
        {
            return await session.SendAsync(method, args).ConfigureAwait(false);
        }
        catch (TargetClosedException)
        {
            return null;
        }
        catch (Exception e)
        {
            Log.Warning($"[WEBVIEW] {method} failed: {e.Message}");
            return null;
        }
    }

    public static string? Str(this JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    /// <summary>
    /// A number that is no 32-bit integer, such as 2.5 or 3000000000, gives null.
    /// </summary>
    public static int? Int(this JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)
            ? n
            : null;

    public static double? Num(this JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetDouble()
            : null;

    /// <summary>
    /// Missing, false and the string "true" all give false.
    /// </summary>
    public static bool Bool(this JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A missing field gives a default element of kind Undefined, so d.Obj("frame").Str("id") is
    /// then null instead of throwing.
    /// </summary>
    public static JsonElement Obj(this JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) ? value : default;
}
