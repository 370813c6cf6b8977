namespace Modules;

/// <summary>What a Facebook login attempt ended with: a token, a cancellation or an error text.</summary>
public sealed record FacebookLoginResult(FacebookAccessToken? AccessToken, bool Cancelled, string Error)
{
    public static FacebookLoginResult LoggedIn(FacebookAccessToken? token) => new(token, false, "");

    public static FacebookLoginResult WasCancelled() => new(null, true, "");

    public static FacebookLoginResult Failed(string error) => new(null, false, error);
}
