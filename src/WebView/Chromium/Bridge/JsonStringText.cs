using System.Globalization;
using System.Text;
using System.Text.Json;

namespace WebView.Chromium.Bridge;

/// <summary>
/// Reads a JSON string the way a page sent it. Script strings may hold lone surrogates, which
/// System.Text.Json refuses to turn into a .NET string; those become U+FFFD here instead of the
/// whole text being lost.
/// </summary>
internal static class JsonStringText
{
    public static string Read(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) return "";
        try
        {
            return value.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return Decode(value.GetRawText());
        }
    }

    /// <summary>Decodes a raw JSON string literal (with its quotes), replacing unpaired surrogates.</summary>
    internal static string Decode(string raw)
    {
        var text = new StringBuilder(raw.Length);
        var end = raw.Length - 1;
        for (var i = 1; i < end; i++)
        {
            var c = raw[i];
            if (c != '\\' || i + 1 >= end)
            {
                text.Append(c);
                continue;
            }
            var escape = raw[++i];
            switch (escape)
            {
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 't': text.Append('\t'); break;
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'u' when i + 4 < end && ushort.TryParse(raw.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                    text.Append((char)code);
                    i += 4;
                    break;
                default: text.Append(escape); break;
            }
        }
        return ReplaceLoneSurrogates(text);
    }

    private static string ReplaceLoneSurrogates(StringBuilder text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) text[i] = '\uFFFD';
        }
        return text.ToString();
    }
}
