namespace Modules;

/// <summary>A player as a game service knows them.</summary>
public sealed class PlayerSocialInfo
{
    public string id = "";

    public string userName = "";

    /// <summary>What identifies the player to the platform; Game Center puts the player id here.</summary>
    public string platformToken = "";

    /// <summary>Server authorisation code of a Play Games sign-in; the adapters here leave it empty.</summary>
    public string serverAuthCode = "";

    public string email = "";
}
