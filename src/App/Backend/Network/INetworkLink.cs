namespace App.Backend.Network;

/// <summary>How this machine reaches the network, as far as the backend cares.</summary>
public interface INetworkLink
{
    /// <summary>True when the default route leaves through a local network (Wi-Fi or a wired
    /// LAN); false with no default route or one over a mobile or point-to-point link.</summary>
    bool IsLocalNetwork();
}
