using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace StandIn.Web;

/// <summary>
/// The web game's signed-in sessions, kept in memory for the life of the server. The browser holds
/// only a random session id in an HttpOnly cookie; the access token never goes into a cookie.
/// </summary>
public sealed class WebSessions
{
    public const string CookieName = "korvali_web";

    private readonly ConcurrentDictionary<string, WebSession> sessions = new(StringComparer.Ordinal);

    public WebSession Start(WebPlayer player, bool newAccount, DateTimeOffset now)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        var session = new WebSession(id, player, newAccount, now);
        sessions[id] = session;
        return session;
    }

    public WebSession? Find(string? id) =>
        id is not null && sessions.TryGetValue(id, out var session) ? session : null;

    public void End(string? id)
    {
        if (id is not null) sessions.TryRemove(id, out _);
    }
}

public sealed record WebSession(string Id, WebPlayer Player, bool NewAccount, DateTimeOffset Started);
