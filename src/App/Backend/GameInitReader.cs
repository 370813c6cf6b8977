using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace App.Backend;

/// <summary>
/// Reads the start-up record leniently. Start-up cannot go on without this record, so one member
/// of a wrong type must not turn the whole answer into a failed request that the player can only
/// retry forever: each member that is missing or null keeps its default, each member of the wrong
/// type keeps its default with a warning that names it, and members the record lacks are ignored.
/// Only an answer that is not a JSON object at all fails. Integers and booleans sent as strings
/// ("1735689600", "true") and booleans sent as 0 or 1 are accepted.
/// </summary>
public sealed class GameInitReader : JsonConverter<GameInit>
{
    /// <summary>How much of a wrong value a warning shows.</summary>
    public const int LoggedValueLength = 80;

    private delegate bool ValueReader<T>(JsonElement value, out T result);

    private static readonly Dictionary<string, Action<GameInit, JsonElement>> members = new(StringComparer.Ordinal)
    {
        [nameof(GameInit.result)] = Member(nameof(GameInit.result), ReadBool, "a boolean", r => r.result, (r, v) => r.result = v),
        [nameof(GameInit.datetime_vop)] = Member(nameof(GameInit.datetime_vop), ReadInt64, "a 64-bit integer", r => r.datetime_vop, (r, v) => r.datetime_vop = v),
        [nameof(GameInit.datetime)] = Member(nameof(GameInit.datetime), ReadInt64, "a 64-bit integer", r => r.datetime, (r, v) => r.datetime = v),
        [nameof(GameInit.ios145)] = Member(nameof(GameInit.ios145), ReadBool, "a boolean", r => r.ios145, (r, v) => r.ios145 = v),
        [nameof(GameInit.ios14)] = Member(nameof(GameInit.ios14), ReadBool, "a boolean", r => r.ios14, (r, v) => r.ios14 = v),
        [nameof(GameInit.att_place)] = Member(nameof(GameInit.att_place), ReadInt32, "a 32-bit integer", r => r.att_place, (r, v) => r.att_place = v),
        [nameof(GameInit.att_version)] = Member(nameof(GameInit.att_version), ReadInt32, "a 32-bit integer", r => r.att_version, (r, v) => r.att_version = v),
        [nameof(GameInit.ios_version)] = Member<string?>(nameof(GameInit.ios_version), ReadString, "a string", r => r.ios_version, (r, v) => r.ios_version = v),
        [nameof(GameInit.android_version)] = Member<string?>(nameof(GameInit.android_version), ReadString, "a string", r => r.android_version, (r, v) => r.android_version = v),
    };

    public override GameInit Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("The start-up record is not a JSON object but " + Describe(reader.TokenType) + ".");

        var record = new GameInit();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            // Takes the whole value, so an object or array in a member's place is skipped as one.
            var value = JsonElement.ParseValue(ref reader);
            if (members.TryGetValue(name, out var apply)) apply(record, value);
        }
        return record;
    }

    /// <summary>Writes every member, in declaration order, as the default writer would.</summary>
    public override void Write(Utf8JsonWriter writer, GameInit value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteBoolean(nameof(GameInit.result), value.result);
        writer.WriteNumber(nameof(GameInit.datetime_vop), value.datetime_vop);
        writer.WriteNumber(nameof(GameInit.datetime), value.datetime);
        writer.WriteBoolean(nameof(GameInit.ios145), value.ios145);
        writer.WriteBoolean(nameof(GameInit.ios14), value.ios14);
        writer.WriteNumber(nameof(GameInit.att_place), value.att_place);
        writer.WriteNumber(nameof(GameInit.att_version), value.att_version);
        WriteString(writer, nameof(GameInit.ios_version), value.ios_version);
        WriteString(writer, nameof(GameInit.android_version), value.android_version);
        writer.WriteEndObject();
    }

    private static Action<GameInit, JsonElement> Member<T>(string name, ValueReader<T> read, string kind, Func<GameInit, T> current, Action<GameInit, T> set) =>
        (record, value) =>
        {
            // Null says "no value": the default stands, as for a missing member.
            if (value.ValueKind == JsonValueKind.Null) return;
            if (read(value, out var parsed))
            {
                set(record, parsed);
                return;
            }
            Log.Warning("The start-up record's \"" + name + "\" is not " + kind + " but " + LogText.Cut(value.GetRawText(), LoggedValueLength)
                + "; keeping " + DescribeDefault(current(record)));
        };

    private static string DescribeDefault<T>(T value) => value switch
    {
        null => "none",
        bool flag => flag ? "true" : "false",
        string text => "\"" + text + "\"",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "none",
    };

    private static void WriteString(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is null) writer.WriteNull(name);
        else writer.WriteString(name, value);
    }

    private static bool ReadBool(JsonElement value, out bool result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                result = true;
                return true;
            case JsonValueKind.False:
                result = false;
                return true;
            case JsonValueKind.Number when value.TryGetInt64(out var number) && number is 0 or 1:
                result = number == 1;
                return true;
            case JsonValueKind.String when ReadString(value, out var read):
                var text = read!.Trim();
                if (text is "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) { result = true; return true; }
                if (text is "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase)) { result = false; return true; }
                break;
        }
        result = false;
        return false;
    }

    private static bool ReadInt64(JsonElement value, out long result)
    {
        result = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt64(out result),
            JsonValueKind.String => ReadString(value, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result),
            _ => false,
        };
    }

    private static bool ReadInt32(JsonElement value, out int result)
    {
        result = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt32(out result),
            JsonValueKind.String => ReadString(value, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result),
            _ => false,
        };
    }

    private static bool ReadString(JsonElement value, out string? result)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.String) return false;
        try
        {
            result = value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair is valid JSON but no text.
            return false;
        }
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
