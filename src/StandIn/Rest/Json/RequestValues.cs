using System.Globalization;
using System.Text.Json;

namespace StandIn.Rest.Json;

/// <summary>
/// The members of a JSON body (or the parameters of a query) with typed, strict getters: a member
/// of the wrong type is an <see cref="InvalidRequestException"/> naming it, never a guess. JSON
/// null counts as absent.
/// </summary>
public sealed class RequestValues
{
    /// <summary>
    /// 65,536 bytes; a declared length of exactly that passes and 65,537 is refused.
    /// </summary>
    private const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// Exactly one of the two fields is non-null, as the two factories ensure. The null-forgiving
    /// accesses in TryGet and QueryText depend on it.
    /// </summary>
    private readonly Dictionary<string, JsonElement>? members;
    private readonly IQueryCollection? query;

    private RequestValues(Dictionary<string, JsonElement>? members, IQueryCollection? query)
    {
        this.members = members;
        this.query = query;
    }

    public static async Task<RequestValues> ReadJsonAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) throw new InvalidRequestException("the body is too large");
        // The length header is only a promise: Kestrel counts the bytes as they are read against
        // this limit, so a chunked body (or one longer than it said) stops at the same size.
        if (request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxBodyBytes;
        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(request.Body, default, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new InvalidRequestException("the body is too large: " + e.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (JsonException e)
        {
            throw new InvalidRequestException("the body is not valid JSON", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidRequestException("the body must be a JSON object");
            var copy = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!copy.TryAdd(member.Name, member.Value.Clone()))
                    throw new InvalidRequestException($"member '{member.Name}' appears twice");
            }
            return new RequestValues(copy, null);
        }
    }

    public static RequestValues FromQuery(IQueryCollection query) => new(null, query);

    /// <summary>A text member; numbers are not accepted as text.</summary>
    public string? String(string name, bool required = true)
    {
        if (query is not null) return QueryText(name, required);
        if (!TryGet(name, out var value)) return Missing<string>(name, required);
        if (value.ValueKind != JsonValueKind.String) throw WrongType(name, "a string");
        return Text(name, value);
    }

    /// <summary>An identifier sent either as text or as a whole number.</summary>
    public string? Id(string name, bool required = true)
    {
        if (query is not null) return QueryText(name, required);
        if (!TryGet(name, out var value)) return Missing<string>(name, required);
        return value.ValueKind switch
        {
            JsonValueKind.String => Text(name, value),
            JsonValueKind.Number when value.TryGetInt64(out var number) => number.ToString(CultureInfo.InvariantCulture),
            _ => throw WrongType(name, "a string or a whole number"),
        };
    }

    /// <summary>
    /// Query values are text and get parsed, but a JSON member must be a real number: "5" in quotes
    /// is refused there.
    /// </summary>
    public long? Long(string name, bool required = true)
    {
        if (query is not null)
        {
            var text = QueryText(name, required);
            if (text is null) return null;
            // Only an optional sign and digits pass: "-5" is accepted, while " 5", "1,000" and
            // "5.0" are refused, as is anything beyond 64 bits.
            return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)
                ? parsed
                : throw WrongType(name, "a whole number");
        }
        if (!TryGet(name, out var value)) return Missing<long?>(name, required);
        // The kind is tested first because TryGetInt64 throws on an element that is not a number.
        // It returns false for 1.5 or a value outside the 64-bit range.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number)) throw WrongType(name, "a whole number");
        return number;
    }

    /// <summary>
    /// Reads through Long, so both sources follow the same rules, and then narrows the range.
    /// </summary>
    public int? Int(string name, bool required = true)
    {
        var value = Long(name, required);
        if (value is null) return null;
        // Without this check the cast could wrap: 2147483648 fits a long but would become
        // -2147483648.
        if (value < int.MinValue || value > int.MaxValue) throw WrongType(name, "a 32-bit number");
        return (int)value;
    }

    // JSON escapes can spell half of a UTF-16 surrogate pair, which no string can hold.
    private static string? Text(string name, JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            throw new InvalidRequestException($"'{name}' is not valid text");
        }
    }

    /// <summary>
    /// Treats JSON null like an absent member, so both end in Missing.
    /// </summary>
    private bool TryGet(string name, out JsonElement value)
    {
        if (members!.TryGetValue(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    /// <summary>
    /// A repeated parameter is refused, matching the rule for duplicate JSON members. One with
    /// empty text is returned as an empty string, not treated as missing.
    /// </summary>
    private string? QueryText(string name, bool required)
    {
        var values = query![name];
        if (values.Count > 1) throw new InvalidRequestException($"parameter '{name}' appears more than once");
        var text = values.Count == 1 ? values[0] : null;
        return text is null ? Missing<string>(name, required) : text;
    }

    /// <summary>
    /// Callers pass string or long? as T, so the default is null. With plain long, an absent
    /// optional member would read as 0.
    /// </summary>
    private static T? Missing<T>(string name, bool required) =>
        required ? throw new InvalidRequestException($"'{name}' is missing") : default;

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw in an expression and
    /// the compiler sees that the path ends.
    /// </summary>
    private static InvalidRequestException WrongType(string name, string expected) =>
        new($"'{name}' must be {expected}");
}
