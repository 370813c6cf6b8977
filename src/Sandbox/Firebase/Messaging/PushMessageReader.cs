/*
 * Turns the text of one push frame into a FirebaseMessage, or returns null with a short reason.
 * TryRead parses the JSON and Read checks type, id and content in that order, stopping at the
 * first failure. Long texts are shortened, while a long id refuses the message.
 */
using System.Text.Json;
using Modules.Firebase.Messaging;

namespace Sandbox.Firebase.Messaging;

/// <summary>
/// Reads one message of the push channel. Anything that is not a message object with an id and
/// something in it (a notification or data) is refused with the reason, for the log.
/// </summary>
public static class PushMessageReader
{
    public const int MaxIdLength = 128;
    public const int MaxTextLength = 1024;

    public static FirebaseMessage? TryRead(string text, out string reason)
    {
        try
        {
            // The document can be disposed on return because Read copies out strings and keeps no
            // JsonElement.
            using var document = JsonDocument.Parse(text);
            return Read(document.RootElement, out reason);
        }
        catch (JsonException)
        {
            reason = "not JSON";
            return null;
        }
    }

    private static FirebaseMessage? Read(JsonElement root, out string reason)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = "not an object";
            return null;
        }
        if (!root.TryGetProperty("type", out var type) || !type.ValueEquals("message"))
        {
            reason = "not a message";
            return null;
        }
        var id = String(root, "id");
        // The id is refused rather than cut, since the acknowledgement has to name it exactly as
        // sent.
        if (string.IsNullOrWhiteSpace(id) || id.Length > MaxIdLength)
        {
            reason = "no usable message id";
            return null;
        }
        string? title = null, body = null;
        if (root.TryGetProperty("notification", out var notification) && notification.ValueKind == JsonValueKind.Object)
        {
            title = Cut(String(notification, "title"));
            body = Cut(String(notification, "body"));
        }
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        // Values that are not strings are skipped, and of duplicate names the last one wins.
        if (root.TryGetProperty("data", out var members) && members.ValueKind == JsonValueKind.Object)
            foreach (var member in members.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String) data[member.Name] = Cut(member.Value.GetString())!;
        // Tests for null, not for empty: a title of "" is enough to let a message through.
        if (title is null && body is null && data.Count == 0)
        {
            reason = "nothing in it";
            return null;
        }
        reason = "";
        return new FirebaseMessage(id, Cut(String(root, "from")) ?? "", title, body, data);
    }

    private static string? String(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Null stays null; a text of 1025 chars loses its last one.
    /// </summary>
    private static string? Cut(string? text) => text is { Length: > MaxTextLength } ? text[..MaxTextLength] : text;
}
