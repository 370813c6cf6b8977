namespace Modules.Localization;

/// <summary>The device's language setting.</summary>
public interface ISystemLanguage
{
    /// <summary>Language and country joined by "_" (for example "pt_BR"); throws when the device
    /// has no usable language setting.</summary>
    string GetDefaultLanguageCountryPair();
}
