using Engine.Resources;

namespace Modules;

/// <summary>
/// Fixed player data for development runs (see <see cref="DevelopmentEditor"/>): what the dummy
/// game service signs in with and the referrer data the attribution service reports there.
/// </summary>
public sealed class DummyEditorUserData
{
    public const string resourcePath = "DummyEditorUserData";

    private static readonly SettingsRecord<DummyEditorUserData> record = new(resourcePath, () => null, "Could not load DummyEditorUserData from Resources");

    public bool supplyFakeGameServiceData;

    public PlayerInfo playerInfo = new();

    /// <summary>Loaded on first use; null (and an error line) when the resource is missing, tried
    /// again on the next use.</summary>
    public static DummyEditorUserData? instance
    {
        get => record.value;
        internal set => record.Use(value);
    }
}
