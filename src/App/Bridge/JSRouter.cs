using System.Text.Json;
using System.Text.RegularExpressions;
using App.Backend;
using Engine.Logging;
using Modules.GraphQL;

namespace App.Bridge;

/// <summary>
/// Hands every message the game page posts to the handlers that features registered for its
/// "event" name. A message is a JSON object; handlers receive the whole text and read the members
/// they need. Raw-text patterns run first, as an extension point; the shell registers none.
/// </summary>
public sealed class JSRouter
{
    /// <summary>How a registered text becomes a pattern.</summary>
    public enum MatchType
    {
        StartsWith = 0,
        Contains = 1,
        ExactMatch = 2,
        RegEx = 3,
    }

    private static readonly IReadOnlySet<string> maskedMembers = LogMask.Names(ServerApi.secretNames);
    private static JSRouter? shared;

    public static JSRouter instance => shared ??= new JSRouter();

    /// <summary>Handlers by exact, case-sensitive event name, each list in registration order.</summary>
    public Dictionary<string, List<Action<string>>> jsEvents { get; } = new(StringComparer.Ordinal);

    public List<JSMessagePattern> jsMessagePatterns { get; } = [];

    /// <summary>Returns the memory of a message flood once the page is quiet again.</summary>
    internal MessageBurstCollector burstCollector { get; } = new();

    /// <summary>Adds a handler; registering the same one twice makes it run twice.</summary>
    public void RegisterJSEvent(string eventName, Action<string> callback)
    {
        if (!jsEvents.TryGetValue(eventName, out var handlers)) jsEvents[eventName] = handlers = [];
        handlers.Add(callback);
    }

    public void RegisterJSMessagePattern(string message, MatchType matchType, Action<string>? callback) =>
        jsMessagePatterns.Add(new JSMessagePattern(new Regex(GetPattern(message, matchType)), callback));

    public string GetPattern(string message, MatchType matchType) => PatternText.For(message, (int)matchType);

    /// <summary>How a page message appears in log lines: its head only (a page may post
    /// megabytes, thousands of times) with the secret members (passwords, tokens) masked.</summary>
    public static string LogForm(string? message) =>
        message is null || message.Length <= LogText.DefaultMax
            ? LogMask.MaskJson(message, maskedMembers)
            : LogText.Cut(message, LogText.DefaultMax, head => LogMask.MaskJsonFragment(head, maskedMembers));

    public void CallMatchingJSMessagePatterns(string message)
    {
        burstCollector.Note(message);
        var shown = LogForm(message);
        Log.Info("Trying to match JS message for " + shown);
        foreach (var pattern in jsMessagePatterns)
        {
            if (!pattern.patternRegex.IsMatch(message)) continue;
            Log.Info("JS message match FOUND for " + shown);
            pattern.callback?.Invoke(message);
            return;
        }
    }

    /// <summary>Dispatches by the message's "event" member. A handler's failure propagates and
    /// stops the handlers after it.</summary>
    public void CallMatchingJSEvents(string message)
    {
        var shown = LogForm(message);
        Log.Info("Trying to match JS Event for " + shown);
        string? name;
        try
        {
            name = ReadEventName(message);
        }
        catch (JsonException e)
        {
            Log.Info("JS json deserialization failed. Message: " + shown + ". Exception: " + LogText.Cut(e.Message) + "\n" + e.StackTrace);
            return;
        }

        if (name is null)
        {
            Log.Info("No events present in the JS json: " + shown);
            return;
        }

        Log.Info("JS event name: " + LogText.Cut(name));
        if (!jsEvents.TryGetValue(name, out var handlers) || handlers.Count == 0)
        {
            Log.Info("No JS event callbacks registered for " + LogText.Cut(name));
            return;
        }

        Log.Info("JS event match found for " + shown);
        // A handler may register further handlers; they take part from the next message on.
        foreach (var handler in handlers.ToArray()) handler(message);
    }

    /// <summary>Back to an empty router (tests).</summary>
    internal static void Reset() => shared = null;

    /// <summary>The "event" member as text (a string without its quotes, anything else as its
    /// JSON), or null when there is none. Text that is not a JSON object throws.</summary>
    private static string? ReadEventName(string message)
    {
        using var document = JsonDocument.Parse(message);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The message is a JSON " + root.ValueKind.ToString().ToLowerInvariant() + ", not an object.");
        if (!root.TryGetProperty("event", out var member) || member.ValueKind == JsonValueKind.Null) return null;
        return member.ValueKind == JsonValueKind.String ? member.GetString() : member.GetRawText();
    }

    public sealed class JSMessagePattern
    {
        public JSMessagePattern(Regex patternRegex, Action<string>? callback)
        {
            this.patternRegex = patternRegex;
            this.callback = callback;
        }

        public Regex patternRegex { get; }

        public Action<string>? callback { get; }
    }
}
