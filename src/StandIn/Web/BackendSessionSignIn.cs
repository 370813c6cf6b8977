using StandIn.Rest.Storage;

namespace StandIn.Web;

/// <summary>
/// Signs the web game in with an access token the REST API issued (login, creation, the switch to
/// a saved account), so the page shows the player the shell logged in. The development token still
/// works through <see cref="DevelopmentSignIn"/> beside it.
/// </summary>
public sealed class BackendSessionSignIn(SessionRepository sessions, UserRepository users, string clubName) : IWebSignIn
{
    public WebPlayer? Find(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) return null;
        var session = sessions.FindByAccessToken(accessToken);
        return session is null ? null : PlayerOf(session.UserId);
    }

    /// <summary>The player of a user id, as the demo game shows it (null when it is gone).</summary>
    public WebPlayer? PlayerOf(long userId) =>
        users.FindById(userId) is { } user ? new WebPlayer(user.Name, clubName, user.Id) : null;
}
