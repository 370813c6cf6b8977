using Engine.Resources;

namespace App.Backend;

/// <summary>Deployment values the server API shares with the backend, loaded from the resource
/// "ServerApiSettings".</summary>
public sealed class ServerApiSettings
{
    private static readonly SettingsRecord<ServerApiSettings> record = new("ServerApiSettings", () => null, "Could not load ServerApiSettings from Resources");

    /// <summary>The 12-character key mixed into the signed video-end query. Only its mask is ever
    /// logged.</summary>
    public string videoEndKey = "";

    public static ServerApiSettings? instance => record.value;

    /// <summary>Forgets the loaded record so the next use reads the resource again (tests).</summary>
    internal static void Reset() => record.Use(null);
}
