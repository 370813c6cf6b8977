using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Modules.GraphQL;

/// <summary>
/// The one text that stands in for a credential in every log line, and the helpers that put it in
/// place of the values of named query parameters and JSON members. The mask is a constant, so a
/// log line tells nothing about the hidden value, not even its length.
/// </summary>
public static partial class LogMask
{
    public const string Text = "[hidden]";

    private const string QuotedText = "\"" + Text + "\"";

    /// <summary>Makes a name set that matches names regardless of case, so "Password" is masked
    /// as well as "password".</summary>
    public static IReadOnlySet<string> Names(IEnumerable<string>? names) =>
        new HashSet<string>(names ?? [], StringComparer.OrdinalIgnoreCase);

    /// <summary>The URI with the value of every query (or fragment) parameter whose name is in
    /// <paramref name="names"/> replaced by the mask.</summary>
    public static string MaskUri(string? uri, IReadOnlySet<string> names)
    {
        if (string.IsNullOrEmpty(uri) || names.Count == 0) return uri ?? "";
        if (!EscapesAName(uri) && !MayName(uri, names, null)) return uri;
        return QueryParameter().Replace(uri, match =>
            names.Contains(Unescape(match.Groups["name"].Value))
                ? match.Groups["name"].Value + "=" + Text
                : match.Value);
    }

    /// <summary>The JSON text with the value of every member whose name is in
    /// <paramref name="names"/> replaced by the mask, at any depth. The rest of the text is kept
    /// byte for byte. Text that is not valid JSON (a truncated answer, an HTML error page) is
    /// masked by pattern instead, so a broken answer cannot carry a secret into the log.</summary>
    public static string MaskJson(string? text, IReadOnlySet<string> names)
    {
        if (string.IsNullOrEmpty(text) || names.Count == 0) return text ?? "";
        if (!MayName(text, names, '\\')) return text;
        try
        {
            return MaskValidJson(text, names);
        }
        catch (JsonException)
        {
            return MaskJsonFragment(text, names);
        }
    }

    /// <summary>Masks by pattern only: for text known not to be whole JSON, such as the head of a
    /// long message cut for the log, where trying the JSON reader first would only cost an
    /// exception.</summary>
    public static string MaskJsonFragment(string? text, IReadOnlySet<string> names)
    {
        if (string.IsNullOrEmpty(text) || names.Count == 0) return text ?? "";
        if (!MayName(text, names, null)) return text;
        var masked = JsonMember().Replace(text, match =>
            names.Contains(match.Groups["name"].Value)
                ? match.Groups["head"].Value + QuotedText
                : match.Value);
        return LooseParameter().Replace(masked, match =>
            names.Contains(match.Groups["name"].Value) ? match.Groups["name"].Value + "=" + Text : match.Value);
    }

    // A name can only be masked where it occurs in the text as it is, or written with escapes
    // (percent-encoded in a URI, \u-escaped in JSON). Most lines hold neither, and then the text
    // is kept without parsing it or running a pattern over it.
    private static bool MayName(string text, IReadOnlySet<string> names, char? escape)
    {
        if (escape is { } e && text.Contains(e, StringComparison.Ordinal)) return true;
        if (names is HashSet<string> set)
        {
            foreach (var name in set)
                if (text.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        foreach (var name in names)
            if (text.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // A "%" in a parameter's name (a value's escapes, as in "name=Korvali%20FC", hide nothing).
    private static bool EscapesAName(string uri)
    {
        var inName = true;
        foreach (var c in uri)
        {
            if (c is '?' or '&' or '#' or ';') inName = true;
            else if (c == '=') inName = false;
            else if (c == '%' && inName) return true;
        }
        return false;
    }

    private static string MaskValidJson(string text, IReadOnlySet<string> names)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            AllowMultipleValues = true,
        });
        var hidden = new List<(int Start, int End)>();
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || !names.Contains(reader.GetString() ?? "")) continue;
            if (!reader.Read()) break;
            var start = (int)reader.TokenStartIndex;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            hidden.Add((start, (int)reader.BytesConsumed));
        }
        if (hidden.Count == 0) return text;

        var result = new StringBuilder(text.Length);
        var position = 0;
        foreach (var (start, end) in hidden)
        {
            result.Append(Encoding.UTF8.GetString(bytes, position, start - position)).Append(QuotedText);
            position = end;
        }
        result.Append(Encoding.UTF8.GetString(bytes, position, bytes.Length - position));
        return result.ToString();
    }

    private static string Unescape(string name)
    {
        try
        {
            return Uri.UnescapeDataString(name);
        }
        catch (UriFormatException)
        {
            return name;
        }
    }

    [GeneratedRegex(@"(?<=^|[?&#;])(?<name>[^=&#?;\s]+)=(?<value>[^&#;\s]*)")]
    private static partial Regex QueryParameter();

    // name=value anywhere in free text (an error page, a form body).
    [GeneratedRegex(@"(?<![\w.-])(?<name>[\w.-]+)=(?<value>[^&#;\s<>""']*)")]
    private static partial Regex LooseParameter();

    // A member name, the colon, then a string (possibly cut off) or a bare value.
    [GeneratedRegex(@"(?<head>""(?<name>[^""\\]*)""\s*:\s*)(?:""(?:[^""\\]|\\.)*""?|[^,}\]\s]*)")]
    private static partial Regex JsonMember();
}
