using System.Text.Json;
using StandIn.Rest.Json;

namespace StandIn.Rest.Startup;

/// <summary>
/// A partial change of the start-up record, read from a JSON object whose members name what to
/// change: "datetime_vop" (Unix seconds, or "now"), "android_version", "ios_version" (any text),
/// "att_place", "att_version" (whole numbers) and "raw_override" (a JSON text or a JSON value
/// served as "api/init" exactly as given; null serves the typed values again). Member names may
/// also be written as the record's properties ("DatetimeVop"). Everything is checked before
/// anything is applied.
/// </summary>
public sealed record StartupRecordChange
{
    public const string NowWord = "now";
    private const string Example = "e.g. {\"android_version\": \"99.0\"} or {\"datetime_vop\": \"now\"}";

    private static readonly string[] knownNames = ["datetime_vop", "android_version", "ios_version", "att_place", "att_version", "raw_override"];

    public long? DatetimeVop { get; init; }

    public string? AndroidVersion { get; init; }

    public string? IosVersion { get; init; }

    public int? AttPlace { get; init; }

    public int? AttVersion { get; init; }

    /// <summary>True when the change sets or clears the raw override (<see cref="RawOverride"/> null clears it).</summary>
    public bool ChangesRawOverride { get; init; }

    public string? RawOverride { get; init; }

    /// <summary>Reads a change; a bad body is an <see cref="InvalidRequestException"/> that says what is wrong.</summary>
    public static StartupRecordChange Parse(string body, DateTimeOffset now)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            throw new InvalidRequestException("the body is not valid JSON; send an object of the members to change, " + Example);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidRequestException("the body must be a JSON object of the members to change, " + Example);
            var change = new StartupRecordChange();
            var any = false;
            foreach (var member in root.EnumerateObject())
            {
                change = Read(change, member, now);
                any = true;
            }
            if (!any) throw new InvalidRequestException("nothing to change: name at least one of " + string.Join(", ", knownNames));
            return change;
        }
    }

    /// <summary>The record with this change applied; the raw override is applied by the caller.</summary>
    public StartupValues ApplyTo(StartupValues values) => values with
    {
        DatetimeVop = DatetimeVop ?? values.DatetimeVop,
        AndroidVersion = AndroidVersion ?? values.AndroidVersion,
        IosVersion = IosVersion ?? values.IosVersion,
        AttPlace = AttPlace ?? values.AttPlace,
        AttVersion = AttVersion ?? values.AttVersion,
    };

    /// <summary>"name=value" for every changed member, values JSON-quoted so the log stays one line.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (DatetimeVop is { } vop) parts.Add("datetime_vop=" + vop.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (AndroidVersion is not null) parts.Add("android_version=" + JsonSerializer.Serialize(AndroidVersion));
        if (IosVersion is not null) parts.Add("ios_version=" + JsonSerializer.Serialize(IosVersion));
        if (AttPlace is { } place) parts.Add("att_place=" + place.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (AttVersion is { } version) parts.Add("att_version=" + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (ChangesRawOverride)
            parts.Add(RawOverride is null ? "raw_override cleared" : $"raw_override set ({RawOverride.Length} characters)");
        return string.Join(", ", parts);
    }

    private static StartupRecordChange Read(StartupRecordChange change, JsonProperty member, DateTimeOffset now)
    {
        var value = member.Value;
        switch (Normalize(member.Name))
        {
            case "datetimevop":
                if (value.ValueKind == JsonValueKind.String && string.Equals(value.GetString(), NowWord, StringComparison.OrdinalIgnoreCase))
                    return change with { DatetimeVop = now.ToUnixTimeSeconds() };
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var seconds) && seconds >= 0)
                    return change with { DatetimeVop = seconds };
                throw Wrong(member, "Unix seconds (a whole number, 0 or more) or \"now\"");
            case "androidversion":
                return change with { AndroidVersion = Text(member) };
            case "iosversion":
                return change with { IosVersion = Text(member) };
            case "attplace":
                return change with { AttPlace = WholeNumber(member) };
            case "attversion":
                return change with { AttVersion = WholeNumber(member) };
            case "rawoverride":
                return value.ValueKind switch
                {
                    JsonValueKind.Null => change with { ChangesRawOverride = true, RawOverride = null },
                    JsonValueKind.String => change with { ChangesRawOverride = true, RawOverride = value.GetString() },
                    _ => change with { ChangesRawOverride = true, RawOverride = value.GetRawText() },
                };
            default:
                throw new InvalidRequestException($"unknown member \"{member.Name}\"; known are {string.Join(", ", knownNames)}");
        }
    }

    private static string Text(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw Wrong(member, "a string");

    private static int WholeNumber(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var number)
            ? number
            : throw Wrong(member, "a whole number");

    private static InvalidRequestException Wrong(JsonProperty member, string expected) =>
        new($"\"{member.Name}\" must be {expected}, got {Shorten(member.Value.GetRawText())}");

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string Normalize(string name) => name.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
}
