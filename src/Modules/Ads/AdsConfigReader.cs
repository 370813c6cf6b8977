/*
 * Turns the backend's JSON text into changes on an AdsSettings object that the caller owns and
 * that is edited in place. Apply parses the text and hands each known member to Member, which
 * pairs a Read method with a lambda that stores the result. A Read method that meets a wrong value
 * throws the exception built by Wrong, naming the path to the value, and Apply catches and logs
 * it. Nothing is kept between calls, and bad JSON or a wrong type ends in a log line instead of an
 * exception for the caller.
 */
using System.Text.Json;
using Engine.Logging;

namespace Modules.Ads;

/// <summary>
/// Applies the backend's ads document to a settings record. Members are applied in a fixed order;
/// an absent member keeps the field as it was. A member whose value has the wrong type is logged
/// and ends the update: what was applied before it stays, its field and the ones after keep their
/// values. Each member is converted whole before it is stored, so a bad list element never leaves
/// a half-filled list.
/// </summary>
internal static class AdsConfigReader
{
    public static void Apply(AdsSettings settings, string json)
    {
        JsonDocument document;
        try
        {
            // Parse answers null with ArgumentNullException, which the catch below does not take,
            // hence the substitution.
            document = JsonDocument.Parse(json ?? "");
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The kind is read before Dispose, because the root element is unusable
                // afterwards. The using block further down is not reached on this path, so the
                // document is released here; the throw lands in the catch below, and a root of []
                // is logged like broken syntax.
                var kind = document.RootElement.ValueKind;
                document.Dispose();
                throw new JsonException("The document is " + kind + ", not an object.");
            }
        }
        catch (JsonException e)
        {
            Log.Error("AdSettings json deserialization failed. Message: " + json + ". Exception: " + e.Message + "\n" + e.StackTrace);
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            try
            {
                // The order of these calls decides what survives an error, not the order in the
                // JSON: with a bad "adUnits", the five members above it are applied while
                // "adNetworks" and "logLevel" are not even read.
                Member(root, "preloadRewarded", ReadBool, v => settings.preloadRewarded = v);
                Member(root, "preloadInterstitials", ReadBool, v => settings.preloadInterstitials = v);
                Member(root, "automaticLoadOnFailedAd", ReadBool, v => settings.automaticLoadOnFailedAd = v);
                Member(root, "testRewardAd", ReadAdUnit, v => settings.testRewardAd = v);
                Member(root, "testInterstitialAd", ReadAdUnit, v => settings.testInterstitialAd = v);
                Member(root, "adUnits", ReadAdUnits, v => settings.adUnits = v);
                Member(root, "adNetworks", ReadAdNetworks, v => settings.adNetworks = v);
                Member(root, "logLevel", ReadEnum<LogLevel>, v => settings.logLevel = v);
            }
            catch (WrongTypeException e)
            {
                Log.Error("AdSettings json not fully applied: " + e.Message + ". It and the members after it keep their values.");
            }
        }
    }

    private static void Member<T>(JsonElement root, string name, Func<JsonElement, string, T> read, Action<T> store)
    {
        // The read finishes before the store starts, so a throwing read leaves the field alone. An
        // explicit null counts as present and reaches the reader, which refuses it; of duplicate
        // names the last one wins.
        if (root.TryGetProperty(name, out var value)) store(read(value, name));
    }

    private static bool ReadBool(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(path, "true or false", value),
    };

    private static string ReadString(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.String ? Text(value, path) : throw Wrong(path, "a string", value);

    private static string Name(JsonProperty member, string path) => Readable(() => member.Name, path);

    private static string Text(JsonElement value, string path) => Readable(() => value.GetString()!, path);

    // JSON escapes can spell half of a UTF-16 surrogate pair, which no string can hold.
    private static string Readable(Func<string> read, string path)
    {
        // Decoding happens inside the delegate, so its failure surfaces here and becomes the one
        // exception type that Apply handles after parsing.
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            throw new WrongTypeException("\"" + LogText.Cut(path, 200) + "\" is not valid text");
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetInt32 throws on anything but a number. 1.5 and
    /// 3000000000 are refused, negative numbers pass.
    /// </summary>
    private static int ReadInt(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw Wrong(path, "a whole number", value);

    private static T ReadEnum<T>(JsonElement value, string path) where T : struct, Enum
    {
        // IsDefined needs a number of the enum's underlying type, so T must be an int-based enum.
        // For LogLevel, 2 gives Warn and 7 is refused.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined(typeof(T), number))
            return (T)Enum.ToObject(typeof(T), number);
        // Names match in any case, so "warn" gives Warn. Enum.TryParse also accepts digits in
        // quotes; the int.TryParse test refuses those, such as "2".
        if (value.ValueKind == JsonValueKind.String && Text(value, path) is var text
            && Enum.TryParse<T>(text, ignoreCase: true, out var named) && Enum.IsDefined(named) && !int.TryParse(text, out _))
            return named;
        throw Wrong(path, "one of " + string.Join(", ", Enum.GetNames<T>()) + " (or its number)", value);
    }

    private static AdUnit ReadAdUnit(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", value);
        // Starts from a fresh unit, so members absent from the JSON get AdUnit's defaults, not the
        // values of the unit being replaced.
        var unit = new AdUnit();
        // The lambdas ignore the short name Member passes and use the full path, so an error reads
        // like "adUnits[1].adType".
        Member(value, "adPlacementName", (v, _) => ReadString(v, path + ".adPlacementName"), v => unit.adPlacementName = v);
        Member(value, "adType", (v, _) => ReadEnum<AdType>(v, path + ".adType"), v => unit.adType = v);
        Member(value, "adUnitIdAndroid", (v, _) => ReadString(v, path + ".adUnitIdAndroid"), v => unit.adUnitIdAndroid = v);
        Member(value, "adUnitIdIos", (v, _) => ReadString(v, path + ".adUnitIdIos"), v => unit.adUnitIdIos = v);
        Member(value, "preloadedCount", (v, _) => ReadInt(v, path + ".preloadedCount"), v => unit.preloadedCount = v);
        return unit;
    }

    private static List<AdUnit> ReadAdUnits(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array", value);
        var units = new List<AdUnit>();
        var index = 0;
        foreach (var element in value.EnumerateArray()) units.Add(ReadAdUnit(element, path + "[" + index++ + "]"));
        return units;
    }

    private static List<iOSAdNetwork> ReadAdNetworks(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", value);
        var networks = new List<iOSAdNetwork>();
        // Each key serves only to name the entry in errors. Repeated keys are enumerated
        // separately and give one entry each.
        foreach (var member in value.EnumerateObject())
        {
            var at = path + "." + Name(member, path);
            if (member.Value.ValueKind != JsonValueKind.Object) throw Wrong(at, "an object", member.Value);
            var network = new iOSAdNetwork("", "");
            Member(member.Value, "name", (v, _) => ReadString(v, at + ".name"), v => network.name = v);
            Member(member.Value, "id", (v, _) => ReadString(v, at + ".id"), v => network.id = v);
            // iOSAdNetwork is a struct and Add stores a copy, so both members must be filled in
            // before this call.
            networks.Add(network);
        }
        return networks;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside switch arms and conditionals.
    /// </summary>
    private static WrongTypeException Wrong(string path, string expected, JsonElement value) =>
        new("\"" + LogText.Cut(path, 200) + "\" must be " + expected + ", not " + Describe(value));

    /// <summary>
    /// Quotes the raw JSON text, which needs no decoding and so cannot fail on the broken escapes
    /// that Readable guards against.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "the string " + LogText.Cut(value.GetRawText(), 200),
        JsonValueKind.Number => "the number " + LogText.Cut(value.GetRawText(), 200),
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "an " + value.ValueKind.ToString().ToLowerInvariant(),
    };

    private sealed class WrongTypeException(string message) : Exception(message);
}
