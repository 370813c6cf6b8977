namespace StandIn.Web;

/// <summary>Decides which access tokens sign the web game in, and as whom. The development
/// sign-in knows the shell's development token; the REST API's sessions answer for the tokens the
/// backend issued.</summary>
public interface IWebSignIn
{
    /// <summary>The player the token belongs to, or null when the token signs nobody in.</summary>
    WebPlayer? Find(string accessToken);
}

/// <summary>Who a web session belongs to, as the demo game shows it; <paramref name="UserId"/> is
/// the backend's user when the session came from one of its access tokens.</summary>
public sealed record WebPlayer(string ManagerName, string ClubName, long? UserId = null);
