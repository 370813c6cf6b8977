using System.Text.Json;

namespace Modules;

/// <summary>
/// The byte form of one stored record: a small versioned envelope that names the record's kind and
/// carries the record itself as JSON. The kind lets a load tell a file written for a different record
/// (or by something else entirely) from a good one, and the envelope version leaves room to change
/// the layout later without misreading old files.
/// </summary>
/// <remarks>
/// Format 2 names the kind with the record's fixed kind name (<see cref="StoredRecordAttribute"/>).
/// Format 1, written by earlier builds, named it by the C# namespace and type; those files are read
/// when the name is one the record lists as a former type name.
/// </remarks>
internal static class StoredRecordCodec
{
    internal const int FormatVersion = 2;

    private const int TypeNamedFormat = 1;
    private const string FormatMember = "format";
    private const string KindMember = "kind";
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
        var kind = RecordKind.Of(typeof(T));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber(FormatMember, FormatVersion);
            writer.WriteString(KindMember, kind);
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

        var expected = RecordKind.Of(typeof(T));
        switch (version)
        {
            case FormatVersion:
                var kind = NameIn(root, KindMember);
                if (kind != expected)
                    throw new InvalidDataException($"The file holds a record of kind {kind}, not {expected}.");
                break;
            case TypeNamedFormat:
                var type = NameIn(root, TypeMember);
                if (!RecordKind.FormerTypeNames(typeof(T)).Contains(type, StringComparer.Ordinal))
                    throw new InvalidDataException($"The file holds a record of type {type}, not {expected}.");
                break;
            default:
                throw new InvalidDataException($"The stored record has format {version}; this build reads formats {TypeNamedFormat} and {FormatVersion}.");
        }

        if (!root.TryGetProperty(RecordMember, out var content) || content.ValueKind == JsonValueKind.Null)
            throw new InvalidDataException("The stored record is empty.");

        return content.Deserialize<T>(options)
            ?? throw new InvalidDataException("The stored record is empty.");
    }

    /// <summary>The text form used in log lines of records that are shown as JSON.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, options);

    private static string NameIn(JsonElement root, string member) =>
        root.TryGetProperty(member, out var name) && name.ValueKind == JsonValueKind.String
            ? name.GetString()!
            : throw new InvalidDataException("The stored record does not say what it holds.");
}
