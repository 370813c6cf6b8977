using Modules;

namespace App.Backend;

// The device description and the login-method members that the requests are built from.
public static partial class ServerApi
{
    private static string gameToken => Settings.gameToken;

    private static long AcceptVop(Consent? consent) => consent?.tosReleaseTime ?? 0;

    // Before the start-up has stored its tracking values the record's own defaults apply.
    private static int attPlace => AppLocalData.instance?.att_place ?? 1;

    private static int attVersion => AppLocalData.instance?.att_version ?? 3;

    private static string? appsFlyerId => appsFlyerIdSource();

    private static string? currency => currencySource();

    /// <summary>"loginType" email with the address and the password.</summary>
    public static OrderedDictionary<string, object?> EmailLoginParameters(string email, string password) => new()
    {
        ["loginType"] = "email",
        ["email"] = email,
        ["password"] = password,
    };

    /// <summary>"loginType" facebook with each of the Facebook user's tokens that is not empty.</summary>
    public static OrderedDictionary<string, object?> FacebookLoginParameters(FacebookSDK.UserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        var parameters = new OrderedDictionary<string, object?> { ["loginType"] = "facebook" };
        if (!string.IsNullOrEmpty(userInfo.accessToken)) parameters["fb_access_token"] = userInfo.accessToken;
        if (!string.IsNullOrEmpty(userInfo.authToken)) parameters["fb_auth_token"] = userInfo.authToken;
        return parameters;
    }

    public static OrderedDictionary<string, object?> GoogleLoginParameters(string? idToken) => new()
    {
        ["loginType"] = "google",
        ["google_auth_token"] = idToken,
    };

    public static OrderedDictionary<string, object?> AppleLoginParameters(string? appleId) => new()
    {
        ["loginType"] = "apple",
        ["apple_id"] = appleId,
    };

    private static void Append(OrderedDictionary<string, object?> body, IEnumerable<KeyValuePair<string, object?>> loginParameters)
    {
        // Add, not the indexer: a login member that repeats a common one is the caller's mistake.
        foreach (var (key, value) in loginParameters) body.Add(key, value);
    }
}
