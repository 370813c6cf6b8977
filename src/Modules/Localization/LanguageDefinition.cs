namespace Modules.Localization;

/// <summary>A language pack as the translation service delivers it; turned into language tables
/// when the tables are produced for a build.</summary>
public sealed class LanguageDefinition
{
    public string? language;
    public List<Translation> translations = [];

    /// <summary>One table per definition, in order. A key that appears twice in one definition
    /// aborts the conversion (ArgumentException): the pack is inconsistent.</summary>
    public static List<Language> ParseToLanguage(List<LanguageDefinition> definitions)
    {
        var languages = new List<Language>(definitions.Count);
        foreach (var definition in definitions)
        {
            var items = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var translation in definition.translations)
                items.Add(translation.key ?? throw new ArgumentException("A translation has no key."), translation.value ?? "");
            languages.Add(new Language { code = definition.language, translatedItems = items });
        }
        return languages;
    }
}
