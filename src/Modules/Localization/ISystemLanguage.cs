namespace Modules.Localization;

/// <summary>The device's language setting.</summary>
public interface ISystemLanguage
{
    /// <summary>Language and country joined by "_" (for example "pt_BR"); empty when the device
    /// names no language; throws when the setting cannot be read.</summary>
    string GetDefaultLanguageCountryPair();
}
