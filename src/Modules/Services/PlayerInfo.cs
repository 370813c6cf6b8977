namespace Modules;

/// <summary>Everything known about this device and its player before any backend login.</summary>
public sealed class PlayerInfo
{
    public ReferrerData referrerData = new();

    public PlayerSocialInfo? socialInfo;

    public string advertisingId = "";

    /// <summary>The platform's unique device identifier.</summary>
    public string deviceUniqueId = "";
}
