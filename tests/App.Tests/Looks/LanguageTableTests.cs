/*
 * Compares the text table of each shipped language with the English one, reading the JSON files
 * straight from the source tree. The theory takes its languages from NativeScreens.Languages, so a
 * language added there is checked here too, and Table loads both sides of the comparison.
 */
using System.Text.Json;

namespace App.Tests.Looks;

/// <summary>Every language the app ships has every text the English table has, translated.</summary>
public sealed class LanguageTableTests
{
    // Words that are the same in that language, so an equal text is no forgotten translation.
    private static readonly Dictionary<string, string[]> SameAsEnglish = new(StringComparer.Ordinal)
    {
        ["de"] = ["level", "btn-ok"],
        ["es"] = ["no"],
        ["fr"] = ["email", "btn-ok"],
        ["pt"] = ["email", "btn-ok"],
        ["pt_BR"] = ["email", "btn-ok"],
    };

    public static TheoryData<string> Translations => new(NativeScreens.Languages.Where(l => l != "en"));

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_table_has_every_english_key_and_no_text_left_in_english(string language)
    {
        var english = Table("en");
        var table = Table(language);

        Assert.Empty(english.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(english.Keys));
        // The indexers lean on what comes before: a key that English lacks has already failed the
        // test, and a language needs an entry in SameAsEnglish as soon as one text equals the
        // English, as "level" does in German.
        var untranslated = table.Where(item => item.Value == english[item.Key] && !SameAsEnglish[language].Contains(item.Key)).Select(item => item.Key);
        Assert.Empty(untranslated);
    }

    private static Dictionary<string, string> Table(string language)
    {
        var file = Path.Combine(global::Tests.Shared.RepoPaths.Root, "src", "App", "Resources", "Localization", "Languages", language + ".json");
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.GetProperty("translatedItems").EnumerateObject().ToDictionary(item => item.Name, item => item.Value.GetString() ?? "", StringComparer.Ordinal);
    }
}
