using Engine.Logging;
using Engine.Resources;

namespace Modules;

/// <summary>
/// Fixed player data for development runs (see <see cref="DevelopmentEditor"/>): what the dummy
/// game service signs in with and the referrer data the attribution service reports there.
/// </summary>
public sealed class DummyEditorUserData
{
    public const string resourcePath = "DummyEditorUserData";

    private static DummyEditorUserData? loaded;

    public bool supplyFakeGameServiceData;

    public PlayerInfo playerInfo = new();

    /// <summary>Loaded on first use; null (and an error line) when the resource is missing, tried
    /// again on the next use.</summary>
    public static DummyEditorUserData? instance
    {
        get
        {
            if (loaded is not null) return loaded;
            loaded = Resources.Load<DummyEditorUserData>(resourcePath);
            if (loaded is null) Log.Error("Could not load DummyEditorUserData from Resources");
            return loaded;
        }
        internal set => loaded = value;
    }
}
