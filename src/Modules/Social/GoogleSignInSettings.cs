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
        get => loaded ??= loader();
        internal set => loaded = value;
    }

    /// <summary>Where the record comes from; tests replace it.</summary>
    internal static Func<GoogleSignInSettings?> loader { get; set; } = () => Resources.Load<GoogleSignInSettings>(resourcePath);
}
