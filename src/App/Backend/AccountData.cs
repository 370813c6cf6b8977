namespace App.Backend;

/// <summary>One saved account as it is written to the device, in this field order.</summary>
public sealed class AccountData
{
    public string? avatar;
    public bool audio;
    public string? country;
    public string? email;
    public string? fb_name;
    public long id_group;
    public string? id_user;
    public string? lang;
    public long level;
    public bool music;
    public string? name;
    public bool notification;
    public string? uuid;
}
