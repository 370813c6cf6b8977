using System.Text;

namespace Modules.GraphQL;

/// <summary>String escaping for literals written inline into GraphQL operation texts.</summary>
public static class StringUtils
{
    // Row order matters for UnescapeString, which applies the rows one after the other.
    private static readonly (char Character, string Escape)[] table =
    [
        ('"', "\\\""),
        ('/', "\\/"),
        ('\\', "\\\\"),
        ('\b', "\\b"),
        ('\f', "\\f"),
        ('\n', "\\n"),
        ('\r', "\\r"),
        ('\t', "\\t"),
    ];

    private static readonly Dictionary<char, string> escapes = table.ToDictionary(row => row.Character, row => row.Escape);

    private static readonly (string Escape, string Character)[] unescapes =
        table.Select(row => (row.Escape, row.Character.ToString())).ToArray();

    /// <summary>Replaces each of the eight special characters by its escape in one left-to-right scan.</summary>
    public static string EscapeString(string str)
    {
        StringBuilder? builder = null;
        for (var i = 0; i < str.Length; i++)
        {
            if (escapes.TryGetValue(str[i], out var escape))
            {
                builder ??= new StringBuilder(str.Length + 8).Append(str, 0, i);
                builder.Append(escape);
            }
            else
            {
                builder?.Append(str[i]);
            }
        }
        return builder?.ToString() ?? str;
    }

    /// <summary>Replaces the eight escape sequences, one table row after the other over the whole text.</summary>
    public static string UnescapeString(string str)
    {
        foreach (var (escape, character) in unescapes)
            str = str.Replace(escape, character, StringComparison.Ordinal);
        return str;
    }
}
