using System.Text.Json;
using Engine.Logging;

namespace Modules.Localization;

/// <summary>The settings record "LocalizationSettings": the fallback language and the marker
/// shown for a missing text. The last three values steer the build-time language download and are
/// not read while the app runs.</summary>
public sealed class LocalizationSettings
{
    public const string ResourceName = "LocalizationSettings";

    private static LocalizationSettings? loaded;

    public string? defaultLanguageCode;
    public string? defaultMissingText;
    public string? jsonLanguagesDownloadUrlOverride;
    public bool automaticPrebuildDownload;
    public bool createLanguagesNamesFileBeforeBuild;

    /// <summary>The record, loaded on first use; null (and tried again next time) when the
    /// resource is missing.</summary>
    public static LocalizationSettings? instance
    {
        get
        {
            if (loaded is not null) return loaded;
            var text = LocalizationResources.Current.LoadText(ResourceName);
            if (text is not null) loaded = Parse(text);
            if (loaded is null)
                Log.Error("[Localization] Could not load LocalizationSettings from Resources. You probably have to create LocalizationSettings in Resources");
            return loaded;
        }
    }

    private static LocalizationSettings? Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<LocalizationSettings>(text, LocalizationJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static void Forget() => loaded = null;
}
