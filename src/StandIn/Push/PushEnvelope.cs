using System.Text.Json;
using System.Text.Json.Serialization;

namespace StandIn.Push;

/// <summary>
/// One push message on the channel, as JSON text:
/// {"type":"message","id":...,"from":...,"notification":{"title":...,"body":...},"data":{...}}.
/// The device answers {"type":"ack","id":...} once it has taken the message.
/// </summary>
public sealed record PushEnvelope(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("from")] string From,
    [property: JsonPropertyName("notification")] PushNotificationText? Notification,
    [property: JsonPropertyName("data")] IReadOnlyDictionary<string, string> Data)
{
    [JsonPropertyName("type")]
    public string Type => "message";

    public string ToJson() => JsonSerializer.Serialize(this);
}

public sealed record PushNotificationText(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("body")] string Body);
