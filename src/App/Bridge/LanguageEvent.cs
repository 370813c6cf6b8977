namespace App.Bridge;

/// <summary>The payload of "setLanguage".</summary>
public class LanguageEvent : JSEvent
{
    public string? languageCode;
}
