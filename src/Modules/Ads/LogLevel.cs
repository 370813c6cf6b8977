using System.Text.Json.Serialization;

namespace Modules.Ads;

/// <summary>How much the ads module logs: a line is written when its level is at most this.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<LogLevel>))]
public enum LogLevel
{
    None = 0,
    Error = 1,
    Warn = 2,
    Log = 3,
}
