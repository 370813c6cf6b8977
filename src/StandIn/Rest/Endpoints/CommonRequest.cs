using System.Net.Mail;
using StandIn.Hosting;
using StandIn.Rest.Auth;
using StandIn.Rest.Json;
using StandIn.Rest.Storage;

namespace StandIn.Rest.Endpoints;

/// <summary>Pieces the account endpoints share: the device description, the body's own game
/// token, the address check and the answer of a successful login.</summary>
internal static class CommonRequest
{
    public static DeviceReport Device(RequestValues body)
    {
        // Read (and so type-checked) although the stand-in does not keep them.
        body.String("type", required: false);
        body.Int("isUnity", required: false);
        return new DeviceReport(
            body.String("platform", required: false),
            body.String("modelName", required: false),
            body.String("systemVersion", required: false),
            body.String("version", required: false),
            body.Long("accept_vop", required: false),
            body.String("appsFlyerId", required: false),
            body.String("currency", required: false),
            body.Int("att_place", required: false));
    }

    /// <summary>A "game_token" member, when the body has one, must match the header's token.</summary>
    public static bool BodyGameTokenMatches(RequestValues body, StandInOptions options)
    {
        var sent = body.String("game_token", required: false);
        return sent is null || (options.GameToken.Length > 0 && SecretTokens.FixedTimeEquals(sent, options.GameToken));
    }

    public static bool IsMailAddress(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length <= 254 &&
               MailAddress.TryCreate(trimmed, out var address) &&
               address.Address == trimmed &&
               address.Host.Contains('.', StringComparison.Ordinal);
    }

    public static long? ParseUserId(string? text) =>
        long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;

    /// <summary>Opens a session for the user: the access token goes in the answer, the session
    /// cookie in a Set-Cookie header.</summary>
    public static IResult LoggedIn(HttpContext http, UserRecord user, SessionRepository sessions, RestOptions options)
    {
        var session = sessions.Create(user.Id);
        SessionCookie.Append(http, options, session.Cookie);
        return RestResults.Json(new Dictionary<string, object?>
        {
            ["result"] = true,
            ["avatar"] = user.Avatar,
            ["background"] = user.Background,
            ["audio"] = user.Audio,
            ["country"] = user.Country,
            ["email"] = user.Email,
            ["fb_name"] = user.FbName,
            ["id_group"] = user.IdGroup,
            ["id_user"] = user.IdText,
            ["lang"] = user.Lang,
            ["level"] = user.Level,
            ["name"] = user.Name,
            ["allowPersonalization"] = user.AllowPersonalization,
            ["uuid"] = user.Uuid,
            ["access_token"] = session.AccessToken,
        });
    }
}
