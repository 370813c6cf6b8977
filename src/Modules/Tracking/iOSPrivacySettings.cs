using Engine.Logging;
using Engine.Resources;

namespace Modules.Tracking;

/// <summary>The text of the system's tracking request, from the resource "iOSPrivacySettings":
/// fixed, or looked up in the language tables by <see cref="translationKey"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The platform's own spelling.")]
public sealed class iOSPrivacySettings
{
    public const string resourcePath = "iOSPrivacySettings";

    private static iOSPrivacySettings? loaded;

    public bool useTranslations;

    public string translationKey = "";

    public string appTrackingTransparencyDefaultMessage = "";

    /// <summary>Loaded on first use; null (and an error line) while the resource is missing.</summary>
    public static iOSPrivacySettings? instance
    {
        get
        {
            if (loaded is not null) return loaded;
            loaded = loader();
            if (loaded is null) Log.Error("Could not load iOSPrivacySettings from Resources");
            return loaded;
        }
        internal set => loaded = value;
    }

    internal static Func<iOSPrivacySettings?> loader { get; set; } = () => Resources.Load<iOSPrivacySettings>(resourcePath);
}
