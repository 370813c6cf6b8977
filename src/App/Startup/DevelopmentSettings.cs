using Engine.Logging;
using Engine.Resources;

namespace App.Startup;

/// <summary>
/// The development path's settings record ("DevelopmentSettings"): the access token that the
/// local stand-in's web game accepts, and how long the splash shows before the game opens.
/// </summary>
public sealed class DevelopmentSettings
{
    public const string resourcePath = "DevelopmentSettings";

    private static DevelopmentSettings? loaded;

    public string accessToken = "";

    public double splashMs = 2000;

    public static DevelopmentSettings? instance
    {
        get
        {
            if (loaded is not null) return loaded;
            loaded = Resources.Load<DevelopmentSettings>(resourcePath);
            if (loaded is null) Log.Error("Could not load " + resourcePath + " from Resources");
            return loaded;
        }
    }

    internal static void Reset() => loaded = null;
}
