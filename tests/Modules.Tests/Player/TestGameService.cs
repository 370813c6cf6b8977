namespace Modules.Tests.Player;

/// <summary>A game service whose player is fixed; identification's scripted starts decide whether it signs in.</summary>
internal sealed class TestGameService : GameService
{
    public static readonly PlayerSocialInfo Player = new() { id = "gs-7", userName = "Gus" };

    public override PlayerSocialInfo? playerSocialInfo => initialized ? Player : null;

    public override void Init(Consent? consent) => throw new InvalidOperationException("started through the scripted starts only");
}
