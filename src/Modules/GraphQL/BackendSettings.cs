using Engine.Logging;

namespace Modules.GraphQL;

/// <summary>The GraphQL endpoints of the three build kinds; set in the stored settings asset.</summary>
public sealed record BackendSettings
{
    public const string ResourceName = "BackendSettings";

    private static BackendSettings? loaded;

    public string editorUrl { get; init; } = "";

    public string developmentBuildUrl { get; init; } = "";

    public string releaseBuildUrl { get; init; } = "";

    /// <summary>The endpoint of this build kind: release, as configured.</summary>
    public string url => releaseBuildUrl;

    /// <summary>Loaded on first use and kept; when the resource is missing, null, and the next use tries again.</summary>
    public static BackendSettings? instance => loaded ??= Load();

    /// <summary>Where the record comes from; the engine's resource loader can take this over.</summary>
    internal static Func<string, BackendSettings?> loader { get; set; } = SettingsResource.Load<BackendSettings>;

    private static BackendSettings? Load()
    {
        var settings = loader(ResourceName);
        if (settings is null) Log.Error("Could not load BackendSettings from Resources");
        return settings;
    }

    internal static void Reset() => loaded = null;
}
