using App.Backend;

namespace App.AccountStore;

/// <summary>
/// The live handle on one saved account. It reads and writes the stored record in place, and every
/// real change raises <see cref="accountChanged"/>, which makes the store write itself.
/// </summary>
public sealed class Account
{
    public Account(AccountData accountData, Accounts owner, int index)
    {
        if (accountData is null) throw new ArgumentNullException(nameof(accountData), "Parameter is null");
        if (owner is null) throw new ArgumentNullException(nameof(owner), "Parameter is null");
        this.accountData = accountData;
        this.owner = owner;
        this.index = index;
    }

    public AccountData accountData { get; }

    public Accounts owner { get; }

    /// <summary>The account's position in its store.</summary>
    public int index { get; set; } = int.MinValue;

    public event Action<Account>? accountChanged;

    public event Action<Account>? accountRemoved;

    public string? avatar { get => accountData.avatar; set => Set(ref accountData.avatar, value); }

    public bool audio { get => accountData.audio; set => Set(ref accountData.audio, value); }

    public string? country { get => accountData.country; set => Set(ref accountData.country, value); }

    public string? email { get => accountData.email; set => Set(ref accountData.email, value); }

    public string? fb_name { get => accountData.fb_name; set => Set(ref accountData.fb_name, value); }

    public long id_group { get => accountData.id_group; set => Set(ref accountData.id_group, value); }

    public string? id_user { get => accountData.id_user; set => Set(ref accountData.id_user, value); }

    public string? lang { get => accountData.lang; set => Set(ref accountData.lang, value); }

    public long level { get => accountData.level; set => Set(ref accountData.level, value); }

    public bool music { get => accountData.music; set => Set(ref accountData.music, value); }

    public string? name { get => accountData.name; set => Set(ref accountData.name, value); }

    public bool notification { get => accountData.notification; set => Set(ref accountData.notification, value); }

    public string? uuid { get => accountData.uuid; set => Set(ref accountData.uuid, value); }

    public bool active
    {
        get => index == owner.activeAccountIndex;
        set
        {
            if (owner.SetAccountActive(index, value)) accountChanged?.Invoke(this);
        }
    }

    /// <summary>Whether this account is the one the login answer describes: the same user id and
    /// the same name, compared exactly.</summary>
    public bool Equals(LoginResponse? loginResponse) =>
        loginResponse is not null &&
        string.Equals(id_user, loginResponse.id_user, StringComparison.Ordinal) &&
        string.Equals(name, loginResponse.name, StringComparison.Ordinal);

    /// <summary>Takes the server's values from a login answer; the store is written once when
    /// anything changed. The UUID and the device's own switches are left alone.</summary>
    public bool Update(LoginResponse data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var changed = false;
        changed |= Copy(ref accountData.avatar, data.avatar);
        changed |= Copy(ref accountData.audio, data.audio == 1);
        changed |= Copy(ref accountData.country, data.country);
        changed |= Copy(ref accountData.email, data.email);
        changed |= Copy(ref accountData.fb_name, data.fb_name);
        changed |= Copy(ref accountData.id_group, data.id_group);
        changed |= Copy(ref accountData.id_user, data.id_user);
        changed |= Copy(ref accountData.lang, data.lang);
        changed |= Copy(ref accountData.level, data.level);
        changed |= Copy(ref accountData.name, data.name);
        if (!changed) return false;

        accountChanged?.Invoke(this);
        Engine.Logging.Log.Info("Account updated with server data");
        return true;
    }

    /// <summary>Takes the account out of its store. The handle must not be used afterwards.</summary>
    public void Remove()
    {
        accountChanged = null;
        accountRemoved?.Invoke(this);
        accountRemoved = null;
        owner.RemoveAccount(this);
    }

    public void UpdateIndex() => index = owner.GetIndex(accountData);

    private void Set<T>(ref T field, T value)
    {
        if (Copy(ref field, value)) accountChanged?.Invoke(this);
    }

    private static bool Copy<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        return true;
    }
}
