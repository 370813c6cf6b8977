using Engine.Logging;
using Engine.Resources;

namespace App.Startup;

/// <summary>
/// The development path's settings record ("DevelopmentSettings"): the access token that the
/// local stand-in's web game accepts, how long the splash shows before the game opens, and whether
/// a backend account is kept beside it.
/// </summary>
public sealed class DevelopmentSettings
{
    public const string resourcePath = "DevelopmentSettings";

    private static DevelopmentSettings? loaded;

    public string accessToken = "";

    public double splashMs = 2000;

    /// <summary>Also keep a real account on the backend (restore the active one or make an
    /// anonymous one), so connecting a login, the saved accounts and switching work against the
    /// stand-in. The web game still opens with <see cref="accessToken"/>, the one token it knows.</summary>
    public bool backendAccount;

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
