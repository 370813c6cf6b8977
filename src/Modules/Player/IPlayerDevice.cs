namespace Modules;

/// <summary>What the platform tells about this device: its advertising id and its unique id.</summary>
public interface IPlayerDevice
{
    /// <summary>Asks for the advertising id; the answer may come on any thread. False when the
    /// platform refuses the request (then no answer comes).</summary>
    bool RequestAdvertisingIdentifier(AdvertisingIdCallback callback);

    /// <summary>The platform's unique identifier of this device.</summary>
    string deviceUniqueIdentifier { get; }
}
