using Engine.Logging;
using Engine.Resources;

namespace Modules.Ads;

/// <summary>
/// The ads configuration: the app's resource "AdsSettings", partly overwritten at start-up by the
/// backend's document (<see cref="UpdateConfigFromJSON"/>). A new record holds nothing; the values
/// come from the resource.
/// </summary>
public sealed class AdsSettings
{
    public const string resourcePath = "AdsSettings";

    private static AdsSettings? loaded;
    private static bool missingLogged;

    /// <summary>The ads manager preloads every rewarded placement at start and after a consent change.</summary>
    public bool preloadRewarded;

    public bool preloadInterstitials;

    /// <summary>A failed ad is requested again, at most <see cref="failedLoadRetries"/> times in a row.</summary>
    public bool automaticLoadOnFailedAd;

    /// <summary>Only ever set by the resource, never by the backend's document.</summary>
    public int failedLoadRetries;

    public AdUnit testRewardAd = new();

    public AdUnit testInterstitialAd = new();

    public List<AdUnit> adUnits = [];

    public List<iOSAdNetwork> adNetworks = [];

    public LogLevel logLevel;

    /// <summary>The shared record, loaded on first use; null (logged once) while the resource is missing.</summary>
    public static AdsSettings? instance
    {
        get
        {
            if (loaded is not null) return loaded;
            loaded = loader();
            if (loaded is null && !missingLogged)
            {
                missingLogged = true;
                Log.Error("Could not load AdsSettings from Resources");
            }
            return loaded;
        }
        internal set => loaded = value;
    }

    /// <summary>Where the record comes from; tests replace it.</summary>
    internal static Func<AdsSettings?> loader { get; set; } = () => Resources.Load<AdsSettings>(resourcePath);

    /// <summary>Applies the backend's ads document over <see cref="instance"/>; see <see cref="AdsConfigReader"/>.</summary>
    public static void UpdateConfigFromJSON(string json)
    {
        var settings = instance;
        if (settings is null)
        {
            Log.Error("AdSettings json not applied: there are no AdsSettings to update");
            return;
        }
        AdsConfigReader.Apply(settings, json);
    }

    /// <summary>Forgets the held record, as at a fresh start.</summary>
    internal static void Reset()
    {
        loaded = null;
        missingLogged = false;
    }
}
