using System.Text.Json.Serialization;

namespace Modules;

/// <summary>
/// Where the tracking pre-prompt sits in the flow and which variant it shows. Made once from the
/// backend's start-up values and kept on the device from then on, so later start-ups keep the
/// values the player first got.
/// </summary>
[StoredRecord("app-local-data", FormerTypeNames = ["Modules.AppLocalData"])]
public sealed class AppLocalData
{
    public const string FILE_NAME = "AppLocalData";

    private static AppLocalData? shared;

    private int attPlace = 1;
    private int attVersion = 3;

    [JsonConstructor]
    public AppLocalData(int att_place, int att_version)
    {
        attPlace = att_place;
        attVersion = att_version;
    }

    /// <summary>The shared record; read from the device while none is held, so it stays null
    /// until a record has been stored. Setting it stores the new record.</summary>
    public static AppLocalData? instance
    {
        get => shared ??= PersistentStorage.Load<AppLocalData>(FILE_NAME);
        set
        {
            shared = value;
            PersistentStorage.Save(value, FILE_NAME);
        }
    }

    public int att_place
    {
        get => attPlace;
        set
        {
            if (attPlace == value) return;
            attPlace = value;
            PersistentStorage.Save(instance, FILE_NAME);
        }
    }

    public int att_version
    {
        get => attVersion;
        set
        {
            if (attVersion == value) return;
            attVersion = value;
            PersistentStorage.Save(instance, FILE_NAME);
        }
    }

    /// <summary>The form shown in log lines.</summary>
    public string ToJson() => StoredRecordCodec.ToJson(this);

    /// <summary>Drops the held record so the next read goes to the device again.</summary>
    internal static void Forget() => shared = null;
}
