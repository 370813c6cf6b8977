namespace App.Backend;

/// <summary>The answer of a login, an account creation and the saved-account check.</summary>
public class LoginResponse : Response
{
    public string? avatar;

    /// <summary>Not stored and not read by the shell.</summary>
    public string? background;

    /// <summary>1 when the player has sound on; anything else means off.</summary>
    public int audio;

    public string? country;

    public string? email;

    public string? fb_name;

    public long id_group;

    /// <summary>Together with <see cref="name"/> it identifies a saved account.</summary>
    public string? id_user;

    public string? lang;

    public long level;

    public string? name;

    /// <summary>1 when the player allows personalised advertising.</summary>
    public int allowPersonalization;

    public string? uuid;

    /// <summary>The web game's access token and the client's bearer token. Never stored.</summary>
    public string? access_token;

    public bool audioBool => audio == 1;

    public bool allowPersonalizationBool => allowPersonalization == 1;

    /// <summary>The stored form of this account. The background, the personalisation choice and
    /// the access token stay behind.</summary>
    public AccountData ConvertToAccountData(bool music, bool notification) => new()
    {
        avatar = avatar,
        audio = audioBool,
        country = country,
        email = email,
        fb_name = fb_name,
        id_group = id_group,
        id_user = id_user,
        lang = lang,
        level = level,
        music = music,
        name = name,
        notification = notification,
        uuid = uuid,
    };
}
