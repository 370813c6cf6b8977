/*
 * Selects the token field, audience claim and account link of a social login.
 */
namespace StandIn.Rest.Auth;

public enum SocialProvider
{
    Facebook,
    Google,
}
