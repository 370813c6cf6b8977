using System.Text.Json;

namespace Modules;

/// <summary>
/// The byte form of one stored record: a small versioned envelope that names the record's type
/// and carries the record itself as JSON. The type name lets a load tell a file written for a
/// different record (or by something else entirely) from a good one, and the envelope version
/// leaves room to change the layout later without misreading old files.
/// </summary>
internal static class StoredRecordCodec
{
    internal const int FormatVersion = 1;

    private const string FormatMember = "format";
    private const string TypeMember = "type";
    private const string RecordMember = "record";

    // Public fields are part of several records (Consent, the backend's account data), so they
    // are written alongside properties. Nulls are written, never skipped, so that an absent
    // string comes back absent and an empty one empty.
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static byte[] Encode<T>(T record)
        where T : class
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber(FormatMember, FormatVersion);
            writer.WriteString(TypeMember, RecordTypeName.Of(typeof(T)));
            writer.WritePropertyName(RecordMember);
            JsonSerializer.Serialize(writer, record, options);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a record of type T, or throws (JsonException, InvalidDataException) when the
    /// bytes do not hold one.</summary>
    public static T Decode<T>(byte[] bytes)
        where T : class
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("The file does not hold a stored record.");

        if (!root.TryGetProperty(FormatMember, out var format) || format.ValueKind != JsonValueKind.Number ||
            !format.TryGetInt32(out var version))
            throw new InvalidDataException("The file does not hold a stored record.");
        if (version != FormatVersion)
            throw new InvalidDataException($"The stored record has format {version}; this build reads format {FormatVersion}.");

        var expected = RecordTypeName.Of(typeof(T));
        if (!root.TryGetProperty(TypeMember, out var type) || type.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("The stored record does not say what it holds.");
        var stored = type.GetString();
        if (stored != expected)
            throw new InvalidDataException($"The file holds a record of type {stored}, not {expected}.");

        if (!root.TryGetProperty(RecordMember, out var content) || content.ValueKind == JsonValueKind.Null)
            throw new InvalidDataException("The stored record is empty.");

        return content.Deserialize<T>(options)
            ?? throw new InvalidDataException("The stored record is empty.");
    }

    /// <summary>The text form used in log lines of records that are shown as JSON.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, options);
}
