using System.Text.RegularExpressions;

namespace App.Bridge;

/// <summary>The pattern text of a registration, shared by both routers' match types (their values
/// are the same): literal texts are escaped so every character matches itself; a regular
/// expression (value 3, or any value not known) is used as it stands.</summary>
internal static class PatternText
{
    public static string For(string text, int matchType) => matchType switch
    {
        0 => "^" + Regex.Escape(text),
        1 => Regex.Escape(text),
        2 => "^" + Regex.Escape(text) + "$",
        _ => text,
    };
}
