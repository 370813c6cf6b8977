namespace Modules.Tests.Player;

/// <summary>A device double: refuses, answers at once, or holds the callback for the test.</summary>
internal sealed class ScriptedPlayerDevice : IPlayerDevice
{
    public bool Refuses { get; set; }

    /// <summary>Answer at once with this id; null holds the callback in <see cref="Pending"/>.</summary>
    public string? AdvertisingId { get; set; } = "ad-1";

    public string ErrorMessage { get; set; } = "";

    public AdvertisingIdCallback? Pending { get; private set; }

    public int Requests { get; private set; }

    public string deviceUniqueIdentifier => "device-1";

    public bool RequestAdvertisingIdentifier(AdvertisingIdCallback callback)
    {
        Requests++;
        if (Refuses) return false;
        if (AdvertisingId is null) Pending = callback;
        else callback(AdvertisingId, true, ErrorMessage);
        return true;
    }
}
