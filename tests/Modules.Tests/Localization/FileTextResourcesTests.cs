/*
 * Runs FileTextResources against a real temporary folder tree, which the constructor builds before
 * each test and Dispose removes afterwards. The tests cover lookup, listing by prefix and paths
 * that point outside the root.
 */
using Modules.Localization;

namespace Modules.Tests.Localization;

public sealed class FileTextResourcesTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each instance keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "modules-tests", Guid.NewGuid().ToString("N"));

    public FileTextResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Resources", "Localization", "Languages", "Names"));
        File.WriteAllText(Path.Combine(folder, "Resources", "Localization", "Languages", "en.json"), "en table");
        File.WriteAllText(Path.Combine(folder, "Resources", "Localization", "Languages", "Names", "LanguageNames.json"), "names");
        // This file really exists beside the root, so a null result for it means the path was
        // refused, not that nothing was there.
        File.WriteAllText(Path.Combine(folder, "outside.json"), "outside");
        File.WriteAllText(Path.Combine(folder, "Resources", "Localization", "Languages", "notes.txt"), "not a resource");
    }

    [Fact]
    public void Resources_are_the_json_files_under_the_root_by_path_without_extension()
    {
        var resources = new FileTextResources(Path.Combine(folder, "Resources"));

        Assert.Equal("en table", resources.LoadText("Localization/Languages/en"));
        Assert.Null(resources.LoadText("Localization/Languages/fr"));
        // Ordinal order of the paths: "Names/" sorts before "en".
        Assert.Equal(["names", "en table"], resources.LoadAllTexts("Localization/Languages/"));
        // An unknown prefix gives an empty list, whereas an unknown single path gives null.
        Assert.Empty(resources.LoadAllTexts("Nowhere/"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Localization/Languages/../../../outside")]
    public void A_path_that_leaves_the_resources_is_missing(string path)
    {
        var resources = new FileTextResources(Path.Combine(folder, "Resources"));

        Assert.Null(resources.LoadText(path));
        // Removing "outside" leaves a prefix such as "../", which must not list files above the
        // root either.
        Assert.Empty(resources.LoadAllTexts(path.Replace("outside", "", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rooted_path_is_missing()
    {
        var resources = new FileTextResources(Path.Combine(folder, "Resources"));

        // Path.Combine drops its first part when the second is rooted, so simply joining root and
        // path would reach the outer file.
        Assert.Null(resources.LoadText(Path.Combine(folder, "outside")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
