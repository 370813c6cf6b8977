namespace Modules.Localization;

/// <summary>Text resources shipped with the app, addressed by path without extension (for
/// example "Localization/Languages/en").</summary>
public interface ITextResources
{
    /// <summary>The text of one resource, or null when there is none at that path.</summary>
    string? LoadText(string path);

    /// <summary>The texts of every resource in a folder and its sub-folders, in a stable
    /// order.</summary>
    IReadOnlyList<string> LoadAllTexts(string folder);
}
