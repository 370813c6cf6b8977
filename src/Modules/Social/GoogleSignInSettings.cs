using Engine.Resources;

namespace Modules;

/// <summary>The app's Google Sign-In settings, from the resource "GoogleSignInSettings".</summary>
public sealed class GoogleSignInSettings
{
    public const string resourcePath = "GoogleSignInSettings";

    private static GoogleSignInSettings? loaded;

    /// <summary>The web client id the SDK is configured with.</summary>
    public string webClientId = "";

    /// <summary>Loaded on first use; null while the resource is missing (tried again next time).</summary>
    public static GoogleSignInSettings? instance
    {
        get => loaded ??= Resources.Load<GoogleSignInSettings>(resourcePath);
        internal set => loaded = value;
    }
}
