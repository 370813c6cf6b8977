namespace Modules;

/// <summary>The platform's Game Center: authenticates the local player (iOS only).</summary>
public interface IGameCenterApi
{
    /// <summary>Authenticates the local player; <paramref name="done"/> gets (success, error).</summary>
    void Authenticate(Action<bool, string> done);

    string localPlayerId { get; }

    string localPlayerUserName { get; }
}
