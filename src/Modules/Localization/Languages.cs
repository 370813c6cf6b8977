using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine.Logging;

namespace Modules.Localization;

/// <summary>Loads the language tables and the two code maps shipped with the app.</summary>
public static class Languages
{
    public const string path = "Localization/Languages/";
    public const string languageNamesFileName = "LanguageNames";
    public const string languageNamesPath = path + "Names/" + languageNamesFileName;
    public const string languageIsoToServerPairs = path + "Names/IsoServerLanguagePairs";

    /// <summary>Where the build tooling writes a table: under the resources' language folder when
    /// <paramref name="directory"/> is null, bare when it is empty, inside it otherwise.</summary>
    public static string GetPath(string languageCode, string? directory = null)
    {
        var prefix = directory switch
        {
            null => path,
            "" => "",
            _ => directory + "/",
        };
        return prefix + languageCode + ".json";
    }

    /// <summary>The table of one language, or null (logged) when there is none.</summary>
    public static Language? Get(string languageCode)
    {
        var text = LocalizationResources.Current.LoadText(path + languageCode);
        if (text is null)
        {
            Log.Error("[Localization] Missing language code: " + languageCode);
            return null;
        }

        var language = ParseLanguage(text);
        if (language is null)
            Log.Error("[Localization] The table of language " + languageCode + " is not a language table");
        return language;
    }

    /// <summary>Language code to display name; the codes the start-up may choose from.</summary>
    public static Dictionary<string, string>? GetAllLanguageNames()
    {
        var names = ReadMap(languageNamesPath);
        if (names is null) Log.Error("[Localization] Missing LanguageNames file. Returning null");
        return names;
    }

    /// <summary>The backend's code for a device language: the whole code when the map knows it,
    /// otherwise its language part (before "_" or "-").</summary>
    public static bool GetIsoToCustomLangTranslation(string? isoCode, [NotNullWhen(true)] out string? code)
    {
        code = null;
        if (string.IsNullOrEmpty(isoCode)) return false;

        var map = ReadMap(languageIsoToServerPairs);
        if (map is null)
        {
            Log.Info("[Localization] No translation map found");
            return false;
        }

        if (map.TryGetValue(isoCode, out code)) return true;
        var languagePart = isoCode.Split('_', '-')[0];
        return map.TryGetValue(languagePart, out code);
    }

    public static List<string> GetAllCodes() =>
        GetAllLanguages().Select(language => language.code!).ToList();

    /// <summary>Every table in the language folder, in the order the resources come; texts that
    /// name no language code are other data (the name maps) and are skipped.</summary>
    public static List<Language> GetAllLanguages() =>
        LocalizationResources.Current.LoadAllTexts(path)
            .Select(ParseLanguage)
            .OfType<Language>()
            .ToList();

    private static Language? ParseLanguage(string text)
    {
        Language? language;
        try
        {
            language = JsonSerializer.Deserialize<Language>(text, LocalizationJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }

        if (language?.code is null) return null;
        // Tables written by hand may leave the items out or null some of them.
        language.translatedItems = WithoutNullValues(language.translatedItems);
        return language;
    }

    private static Dictionary<string, string> WithoutNullValues<TValue>(Dictionary<string, TValue>? items)
        where TValue : class?
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (items is null) return result;
        foreach (var (key, value) in items)
            if (value is string text) result[key] = text;
        return result;
    }

    private static Dictionary<string, string>? ReadMap(string resourcePath)
    {
        var text = LocalizationResources.Current.LoadText(resourcePath);
        if (text is null) return null;
        try
        {
            return WithoutNullValues(JsonSerializer.Deserialize<Dictionary<string, string?>>(text));
        }
        catch (JsonException e)
        {
            Log.Error("[Localization] Could not read " + resourcePath + ": " + e.Message);
            return null;
        }
    }
}
