namespace Modules;

/// <summary>A platform game service (Game Center, the editor's dummy) that signs a player in.</summary>
public abstract class GameService : Service
{
    /// <summary>The signed-in player's data.</summary>
    public abstract PlayerSocialInfo? playerSocialInfo { get; }
}
