/*
 * Checks loading JSON settings from a resource root and making scene objects from registered
 * templates. The root is static state, so the constructor points it at a fresh temporary directory
 * for each test, and Dispose puts the old value back before deleting that directory. Tests that
 * need a resource write its file there first.
 */
using Engine.Scene;

namespace Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the root before the
    /// constructor replaces it.
    /// </summary>
    private readonly string originalRoot = Resources.Resources.Root;
    private readonly string root = Directory.CreateTempSubdirectory("res-").FullName;

    public ResourcesTests() => Resources.Resources.Root = root;

    public void Dispose()
    {
        Resources.Resources.Root = originalRoot;
        Directory.Delete(root, recursive: true);
    }

    public sealed class SampleSettings
    {
        public string name = "default";
        public long big;
        public List<string> items = [];
    }

    [Fact]
    public void Loads_a_settings_record_by_name_keeping_defaults_for_absent_fields()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold: a loader that went through
        // double would give 9007199254740992. The file leaves out name, so its initializer must
        // survive.
        File.WriteAllText(Path.Combine(root, "SampleSettings.json"), """{ "big": 9007199254740993, "items": ["b", "a"] }""");
        var loaded = Resources.Resources.Load<SampleSettings>("SampleSettings");
        Assert.NotNull(loaded);
        Assert.Equal("default", loaded.name);
        Assert.Equal(9007199254740993L, loaded.big);
        Assert.Equal(["b", "a"], loaded.items);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void A_missing_or_outside_path_yields_null(string path) =>
        Assert.Null(Resources.Resources.Load<SampleSettings>(path));

    [Fact]
    public void A_broken_file_yields_null_and_says_why()
    {
        File.WriteAllText(Path.Combine(root, "SampleSettings.json"), "{ not json");
        using var capture = Logging.LogCapture.Start();
        Assert.Null(Resources.Resources.Load<SampleSettings>("SampleSettings"));
        Assert.Contains(capture.Messages, m => m.StartsWith("Resource 'SampleSettings' is not a valid SampleSettings", StringComparison.Ordinal));
    }

    private sealed class Thing : SceneObject;

    private sealed class OtherThing : SceneObject;

    [Fact]
    public void Templates_make_fresh_copies_of_the_registered_type_only()
    {
        var registry = new Resources.TemplateRegistry();
        registry.Register("Things/Thing", () => new Thing());

        var template = registry.Get<SceneObject>("Things/Thing");
        Assert.NotNull(template);
        var parent = new SceneObject("parent");
        var first = template.Instantiate(parent);
        var second = template.Instantiate(parent);
        Assert.NotSame(first, second);
        Assert.Same(parent, first.Parent);

        // The lookup checks type as well as path: the Thing registered here is found as its base
        // SceneObject above, but asking for an unrelated type gives null, just as an unknown path
        // does.
        Assert.Null(registry.Get<OtherThing>("Things/Thing"));
        Assert.Null(registry.Get<SceneObject>("Things/Missing"));
    }
}
