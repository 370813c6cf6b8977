namespace Modules.Localization;

/// <summary>A translation key, kept apart from plain texts so that layouts can tell a key from a
/// text to show as it is.</summary>
public readonly record struct LocalizedString(string value)
{
    public static implicit operator LocalizedString(string value) => new(value);

    public static implicit operator string(LocalizedString key) => key.value ?? "";

    public static LocalizedString FromString(string value) => new(value);

    public override string ToString() => value ?? "";
}
