namespace Modules.Localization;

/// <summary>Where the language tables, name maps and the localisation settings are read
/// from.</summary>
public static class LocalizationResources
{
    private static ITextResources? current;

    public static ITextResources Current
    {
        get => current ??= new FileTextResources();
        set => current = value;
    }
}
