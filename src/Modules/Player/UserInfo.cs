namespace Modules;

/// <summary>The player's record on the GraphQL backend; its field names are the query's selection.</summary>
public sealed record UserInfo
{
    /// <summary>The Firebase user id the record is keyed by.</summary>
    public string device_token = "";

    public string username = "";

    public string country = "";

    public int reg_platform;

    public int id_user;
}
