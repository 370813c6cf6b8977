/*
 * Turns the loginType member of a request body into one of the nested records, so a consumer can
 * branch on the record type instead of on protocol member names. Read takes only the members that
 * belong to the named type and leaves absent credentials null, so the consumer has to check them.
 */
using StandIn.Rest.Auth;
using StandIn.Rest.Json;

namespace StandIn.Rest.Endpoints;

/// <summary>The login-method members of a login or link request.</summary>
internal abstract record LoginMethod
{
    public sealed record Email(string? Address, string? Password) : LoginMethod;

    public sealed record Social(SocialProvider Provider, SocialCredentials Credentials) : LoginMethod
    {
        /// <summary>
        /// Read fills different fields per provider, so one non-empty token of the three is enough;
        /// an empty string counts as no token.
        /// </summary>
        public bool HasToken =>
            !string.IsNullOrEmpty(Credentials.AccessToken) || !string.IsNullOrEmpty(Credentials.AuthToken) ||
            !string.IsNullOrEmpty(Credentials.IdToken);
    }

    /// <summary>Sign in with Apple exists in the protocol but no flow of the shell offers it.</summary>
    public sealed record Apple(string? AppleId) : LoginMethod;

    public static LoginMethod Read(RequestValues body)
    {
        // A missing loginType throws inside String, so null never reaches the switch. Matching is
        // case-sensitive: "Email" is rejected.
        var type = body.String("loginType")!;
        return type switch
        {
            "email" => new Email(body.String("email", required: false), body.String("password", required: false)),
            "facebook" => new Social(SocialProvider.Facebook, new SocialCredentials(
                body.String("fb_access_token", required: false), body.String("fb_auth_token", required: false), null)),
            "google" => new Social(SocialProvider.Google, new SocialCredentials(null, null, body.String("google_auth_token", required: false))),
            "apple" => new Apple(body.String("apple_id", required: false)),
            _ => throw new InvalidRequestException($"'loginType' must be email, facebook, google or apple, got '{type}'"),
        };
    }
}
