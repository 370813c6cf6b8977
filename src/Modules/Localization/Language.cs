using System.Diagnostics.CodeAnalysis;

namespace Modules.Localization;

/// <summary>One loaded language table: key to translated text, keys compared exactly.</summary>
public sealed class Language
{
    public string? code;

    /// <summary>Display name; shown nowhere at run time.</summary>
    public string? name;

    public Dictionary<string, string> translatedItems = new(StringComparer.Ordinal);

    public string? this[string key] => translatedItems.GetValueOrDefault(key);

    public bool GetTranslation(string key, [NotNullWhen(true)] out string? translation) =>
        translatedItems.TryGetValue(key, out translation);
}
