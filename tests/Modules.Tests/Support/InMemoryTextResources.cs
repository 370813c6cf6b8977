/*
 * Serves localisation texts from a dictionary in place of real resources, with chained calls to
 * fill it and a log of the single paths looked up.
 */
using Modules.Localization;

namespace Modules.Tests.Support;

/// <summary>Resources held in a dictionary by path; counts what was asked for.</summary>
public sealed class InMemoryTextResources : ITextResources
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly List<string> requested = [];

    public IReadOnlyList<string> Requested => requested;

    public InMemoryTextResources Add(string path, string text)
    {
        // The indexer overwrites, so adding a path again replaces its text.
        texts[path] = text;
        return this;
    }

    public InMemoryTextResources Remove(string path)
    {
        texts.Remove(path);
        return this;
    }

    public string? LoadText(string path)
    {
        // Recorded before the lookup, so misses, which return null, are listed too.
        requested.Add(path);
        return texts.GetValueOrDefault(path);
    }

    /// <summary>
    /// The folder is a plain prefix: "Localization/Languages" also matches
    /// "Localization/Languages/Names/LanguageNames". Ordinal sorting makes the result independent
    /// of insertion order.
    /// </summary>
    public IReadOnlyList<string> LoadAllTexts(string folder) =>
        texts.Where(entry => entry.Key.StartsWith(folder, StringComparison.Ordinal))
            .OrderBy(entry => entry.Key, StringComparer.Ordinal)
            .Select(entry => entry.Value)
            .ToList();
}
