using System.Globalization;
using System.Text.RegularExpressions;

namespace WebView.Tests.Window;

/// <summary>
/// A text in each language the game ships, as a player types it on that language's keyboard
/// (the display's layout switched to it): plain characters through xdotool, the language's own
/// letters by the key that carries them ("{47}" is X key code 47, whatever the layout puts there),
/// accents the layout has no key for through its dead keys, which the desktop's input method
/// composes with the letter typed after them. Every character goes through X key events and
/// SDL's own text input; none is put on a spare key (xdotool would, for a moment only, and a
/// toolkit that reads the layout when the event is handled sees the key's old meaning).
/// </summary>
internal static partial class LanguageTyping
{
    /// <param name="Composed">How many characters the input method composes from a dead key and
    /// the letter after it: the desktop hands those over as text alone, with no key events.</param>
    public sealed record Sample(string Language, string Layout, string Keys, string Text, int Composed = 0);

    public static readonly IReadOnlyList<Sample> Samples =
    [
        new("en", "us", "Korvali FC, 1905!", "Korvali FC, 1905!"),
        // The key right of P is ü, the key right of 0 is ß, the key right of L is ö.
        new("de", "de", "Gr{34}{20}e aus K{47}ln", "Grüße aus Köln"),
        // AZERTY: é on the 2 key, ç on 9, à on 0.
        new("fr", "fr", "L'{11}quipe, {18}a va {19} Lyon", "L'équipe, ça va à Lyon"),
        // ñ right of L, ¡ right of 0, the dead acute right of Ñ.
        new("es", "es", "Pe{47}a {21}gol! Canci{48}on", "Peña ¡gol! Canción", Composed: 1),
        // ç right of L, the dead tilde right of º.
        new("pt", "pt", "For{47}a, S{51}ao Jo{51}ao", "Força, São João", Composed: 2),
        // ç right of L, the dead tilde right of Ç.
        new("pt_BR", "br", "Pra{47}a, a{47}{48}ao", "Praça, ação", Composed: 1),
    ];

    /// <summary>The languages, as test cases.</summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var sample in Samples) data.Add(sample.Language);
        return data;
    }

    public static Sample For(string language) => Samples.Single(s => s.Language == language);

    /// <summary>Presses the keys of <paramref name="keys"/> on the display's keyboard.</summary>
    public static void Type(string keys)
    {
        foreach (var part in KeyCode().Split(keys))
        {
            if (part.Length == 0) continue;
            if (part[0] == '{') XInput.PressKeycode(uint.Parse(part[1..^1], CultureInfo.InvariantCulture));
            else XInput.Type(part);
        }
    }

    [GeneratedRegex(@"(\{\d+\})")]
    private static partial Regex KeyCode();
}
