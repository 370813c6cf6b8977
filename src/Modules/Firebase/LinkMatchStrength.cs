using System.Text.Json.Serialization;

namespace Modules.Firebase;

/// <summary>How sure the SDK is that the link was meant for this install.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<LinkMatchStrength>))]
public enum LinkMatchStrength
{
    NoMatch,
    WeakMatch,
    StrongMatch,
    PerfectMatch,
}
