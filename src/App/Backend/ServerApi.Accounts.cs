using App.AccountStore;
using Modules;


namespace App.Backend;

// Creating, logging in, linking, logging out and disconnecting accounts.
public static partial class ServerApi
{
    /// <summary>The start-up record. Members of the wrong type keep their defaults
    /// (<see cref="GameInitReader"/>); the call fails, and never gives null, when the answer is
    /// not a JSON object at all (an empty body or JSON null included), so that the caller's retry
    /// policy treats it as a failed request.</summary>
    public static async Task<GameInit?> GameInit() =>
        await client.GetJsonAsync<GameInit>(Settings.apiInitPath)
        ?? throw new System.Text.Json.JsonException("The start-up record is empty, not a JSON object.");

    public static Task<LoginResponse?> ExistUserWithUID(Account account)
    {
        ArgumentNullException.ThrowIfNull(account);
        var body = new OrderedDictionary<string, object?>
        {
            ["game_token"] = gameToken,
            ["uuid"] = account.uuid,
            ["id_user"] = account.id_user,
            ["platform"] = DeviceInfo.platform,
            ["type"] = DeviceInfo.platform,
            ["systemVersion"] = DeviceInfo.systemVersion,
            ["modelName"] = DeviceInfo.model,
            ["version"] = DeviceInfo.appVersion,
            ["accept_vop"] = AcceptVop(Consent.consent),
            ["isUnity"] = 1,
            ["appsFlyerId"] = appsFlyerId,
            ["id_group"] = account.id_group,
            ["currency"] = currency,
            ["att_place"] = attPlace,
        };
        return client.PostJsonAsync<LoginResponse>(Settings.existUserWithUid, body);
    }

    public static Task<LoginResponse?> CreateUser(string uuid, string language, Consent? consent, long? id_group)
    {
        var body = new OrderedDictionary<string, object?>
        {
            ["game_token"] = gameToken,
            ["uuid"] = uuid,
            ["language"] = language,
            ["currency"] = currency,
            ["platform"] = DeviceInfo.platform,
            ["type"] = DeviceInfo.platform,
            ["modelName"] = DeviceInfo.model,
            ["systemVersion"] = DeviceInfo.systemVersion,
            ["version"] = DeviceInfo.appVersion,
            ["accept_vop"] = AcceptVop(consent),
            ["isUnity"] = 1,
            ["appsFlyerId"] = appsFlyerId,
            ["att_place"] = attPlace,
        };
        if (id_group is { } group) body["id_group"] = group;
        return client.PostJsonAsync<LoginResponse>(Settings.createUser, body);
    }

    /// <summary>The common login members, then the login method's own, in their order. A login
    /// request carries no "isUnity".</summary>
    public static Task<LoginResponse?> Login(string uuid, Consent? consent, IEnumerable<KeyValuePair<string, object?>> loginParameters)
    {
        var body = new OrderedDictionary<string, object?>
        {
            ["game_token"] = gameToken,
            ["uuid"] = uuid,
            ["platform"] = DeviceInfo.platform,
            ["currency"] = currency,
            ["type"] = DeviceInfo.platform,
            ["modelName"] = DeviceInfo.model,
            ["systemVersion"] = DeviceInfo.systemVersion,
            ["version"] = DeviceInfo.appVersion,
            ["accept_vop"] = AcceptVop(consent),
            ["appsFlyerId"] = appsFlyerId,
            ["att_place"] = attPlace,
        };
        Append(body, loginParameters);
        return client.PostJsonAsync<LoginResponse>(Settings.login, body);
    }

    public static Task<LoginResponse?> LoginWithPassword(string uuid, Consent? consent, string email, string password) =>
        Login(uuid, consent, EmailLoginParameters(email, password));

    /// <summary>Logs in with the signed-in Facebook user's tokens; each is sent only when it is not
    /// empty.</summary>
    public static Task<LoginResponse?> LoginWithFacebook(string uuid, Consent? consent, FacebookSDK.UserInfo userInfo) =>
        Login(uuid, consent, FacebookLoginParameters(userInfo));

    /// <summary>Logs in with the signed-in Google user's ID token.</summary>
    public static Task<LoginResponse?> LoginWithGoogle(string uuid, Consent? consent, string? authToken) =>
        Login(uuid, consent, GoogleLoginParameters(authToken));

    public static Task<LoginResponse?> LoginWithApple(string uuid, Consent? consent, string? appleId) =>
        Login(uuid, consent, AppleLoginParameters(appleId));

    public static Task<Response?> AddLoginMethod(string uuid, IEnumerable<KeyValuePair<string, object?>> loginParameters)
    {
        var body = new OrderedDictionary<string, object?>
        {
            ["game_token"] = gameToken,
            ["uuid"] = uuid,
            ["platform"] = DeviceInfo.platform,
        };
        Append(body, loginParameters);
        return client.PostJsonAsync<Response>(Settings.addLoginMethod, body);
    }

    public static Task<Response?> AddLoginMethodEmail(string uuid, string email, string password) =>
        AddLoginMethod(uuid, EmailLoginParameters(email, password));

    public static Task<Response?> AddLoginMethodFacebook(string uuid, FacebookSDK.UserInfo userInfo) =>
        AddLoginMethod(uuid, FacebookLoginParameters(userInfo));

    public static Task<Response?> AddLoginMethodGoogle(string uuid, string? authToken) =>
        AddLoginMethod(uuid, GoogleLoginParameters(authToken));

    public static Task<Response?> AddLoginMethodApple(string uuid, string? appleId) =>
        AddLoginMethod(uuid, AppleLoginParameters(appleId));

    /// <summary>Logs out on the web host, so the web game's session ends too.</summary>
    public static Task<Response?> Logout() => client.GetJsonAsync<Response>(Settings.logoutURL);

    public static Task<Response?> Disconnect(string? idUser, string? uuid)
    {
        var body = new OrderedDictionary<string, object?>
        {
            ["id_user"] = idUser,
            ["game_token"] = gameToken,
            ["uuid"] = uuid,
        };
        return client.PostJsonAsync<Response>(Settings.disconnectAccount, body);
    }

    /// <summary>Disconnects a saved account from the account list; the two values go unencoded in
    /// the query.</summary>
    public static Task<Response?> DisconnectAccount(Account account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return client.GetJsonAsync<Response>(
            Settings.disconnectAccount + "?uuid=" + Uri.EscapeDataString(account.uuid ?? "") + "&id_user=" + Uri.EscapeDataString(account.id_user ?? ""));
    }

    public static Task<Response?> RequestLostPassword(string email) =>
        client.PostJsonAsync<Response>(Settings.requestLostPasswordPath,
            new OrderedDictionary<string, object?> { ["email"] = email });
}
