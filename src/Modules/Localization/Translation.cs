namespace Modules.Localization;

/// <summary>One entry of a language pack as the translation service delivers it.</summary>
public sealed class Translation
{
    public string? key;
    public string? name;
    public string? value;
}
