namespace Modules.Firebase;

/// <summary>
/// What a provider vouches for the player with. <see cref="Token"/> is a secret: it never reaches
/// <see cref="ToString"/> or the log.
/// </summary>
public sealed record FirebaseCredential
{
    public const string FacebookProvider = "facebook.com";
    public const string GoogleProvider = "google.com";
    public const string PlayGamesProvider = "playgames.google.com";
    public const string GameCenterProvider = "gc.apple.com";

    public FirebaseCredential(string provider, string token)
    {
        Provider = provider;
        Token = token;
    }

    public string Provider { get; }

    /// <summary>The provider's token: an access token, an ID token or a server auth code.</summary>
    public string Token { get; }

    public static FirebaseCredential Facebook(string accessToken) => new(FacebookProvider, accessToken);

    public static FirebaseCredential Google(string idToken) => new(GoogleProvider, idToken);

    public static FirebaseCredential PlayGames(string serverAuthCode) => new(PlayGamesProvider, serverAuthCode);

    public override string ToString() => $"FirebaseCredential {{ Provider = {Provider} }}";
}
