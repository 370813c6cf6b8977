namespace WebView.Tests.Window;

/// <summary>
/// A text in each language the game ships, as a player types it on that language's keyboard:
/// plain letters by name, the language's own letters by the key pressed for them ("{47}" is X
/// key code 47, whatever the layout puts there; xdotool would put a missing letter on a spare key
/// for a moment, which a toolkit that reads the layout later never sees).
/// </summary>
internal static class LanguageTyping
{
    public static readonly IReadOnlyList<(string Language, string Layout, string Keys, string Text)> Samples =
    [
        ("en", "us", "Korvali FC, 1905!", "Korvali FC, 1905!"),
        // The key right of P is ü, the key right of 0 is ß, the key right of L is ö.
        ("de", "de", "Gr{34}{20}e aus K{47}ln", "Grüße aus Köln"),
        // AZERTY: é on the 2 key, è on 7, ç on 9, à on 0.
        ("fr", "fr", "{11}quipe, {16}re, {18}a, {19} No", "équipe, ère, ça, à No"),
        // ñ right of L; ¡ right of 0.
        ("es", "es", "Pe{47}a {21}gol", "Peña ¡gol"),
        // ç right of L on the Brazilian keyboard, for both Portuguese tables (the Portuguese
        // layout does not load on the virtual display).
        ("pt", "br", "For{47}a Porto", "Força Porto"),
        ("pt_BR", "br", "Pra{47}a do time", "Praça do time"),
    ];

    /// <summary>Presses the keys of <paramref name="keys"/> on the display's keyboard.</summary>
    public static void Type(string keys)
    {
        foreach (var part in System.Text.RegularExpressions.Regex.Split(keys, @"(\{\d+\})"))
        {
            if (part.Length == 0) continue;
            if (part[0] == '{') XInput.PressKeycode(uint.Parse(part[1..^1], System.Globalization.CultureInfo.InvariantCulture));
            else XInput.Type(part);
        }
    }
}
