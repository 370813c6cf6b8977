using System.Text.Json.Serialization;
using App.Backend;
using Engine.Logging;
using Modules;

namespace App.AccountStore;

/// <summary>
/// Every account that has logged in on this device, in the order first added, and which one is
/// active. The whole record is written to the device after every change.
/// </summary>
[StoredRecord("accounts", FormerTypeNames = ["App.Accounts"])]
public sealed class Accounts
{
    public const string accountsFileName = "accounts";

    private static Accounts? shared;

    /// <summary>The saved accounts in the order they were first added.</summary>
    public List<AccountData> accountsData = [];

    /// <summary>Position of the active account, or -1 for none.</summary>
    public int activeAccountIndex;

    /// <summary>One handle per record, in the same order; rebuilt after every load.</summary>
    [JsonIgnore]
    public List<Account> accounts = [];

    public static Accounts instance => shared ??= LoadOrCreateInstance();

    public static int count => instance.accounts.Count;

    public static IReadOnlyList<Account> list => instance.accounts;

    public static Account? activeAccount
    {
        get
        {
            var store = instance;
            var position = store.activeAccountIndex;
            return position >= 0 && position < store.accounts.Count ? store.accounts[position] : null;
        }
    }

    public static Accounts LoadOrCreateInstance()
    {
        var stored = PersistentStorage.Load<Accounts>(accountsFileName);
        if (stored is not null)
        {
            stored.Initialize();
            return stored;
        }

        var fresh = new Accounts { activeAccountIndex = 0 };
        fresh.Initialize();
        fresh.SaveToStorage(null);
        return fresh;
    }

    /// <summary>Refreshes the saved account that the answer describes, or adds a new one. A new
    /// account reaches the device with the next change event (the login makes it active at once).
    /// </summary>
    public static Account AddOrUpdate(LoginResponse loginResponse, bool music, bool notification)
    {
        ArgumentNullException.ThrowIfNull(loginResponse);
        var store = instance;
        foreach (var existing in store.accounts)
        {
            if (!existing.Equals(loginResponse)) continue;
            existing.Update(loginResponse);
            return existing;
        }

        var data = loginResponse.ConvertToAccountData(music, notification);
        var account = new Account(data, store, store.accountsData.Count);
        account.accountChanged += store.SaveToStorage;
        store.accountsData.Add(data);
        store.accounts.Add(account);
        return account;
    }

    public void Initialize()
    {
        accountsData ??= [];
        accounts = new List<Account>(accountsData.Count);
        for (var i = 0; i < accountsData.Count; i++)
        {
            // A hand-edited or damaged file may hold an empty entry; it is kept as an empty account
            // so the positions in the file stay valid.
            accountsData[i] ??= new AccountData();
            var account = new Account(accountsData[i], this, i);
            accounts.Add(account);
            account.accountChanged += SaveToStorage;
        }
        if (activeAccountIndex < 0 || activeAccountIndex >= accounts.Count) activeAccountIndex = -1;
    }

    public bool IsAccountActive(int index) => index == activeAccountIndex;

    public bool SetAccountActive(int index, bool active)
    {
        if (index < 0 || index >= accounts.Count) return false;
        if (active)
        {
            if (index == activeAccountIndex) return false;
            activeAccountIndex = index;
            return true;
        }
        if (index != activeAccountIndex) return false;
        activeAccountIndex = -1;
        return true;
    }

    public int GetIndex(AccountData? accountData)
    {
        if (accountData is null) return -1;
        for (var i = 0; i < accountsData.Count; i++)
            if (ReferenceEquals(accountsData[i], accountData)) return i;
        return -1;
    }

    public void RemoveAccount(Account? account)
    {
        if (account is null || account.index < 0 || account.index >= accounts.Count ||
            !ReferenceEquals(accounts[account.index], account))
        {
            Log.Error("Removing account failed - invalid account");
            return;
        }

        var index = account.index;
        if (index == activeAccountIndex) activeAccountIndex = -1;
        else if (index < activeAccountIndex) activeAccountIndex--;

        accounts.RemoveAt(index);
        accountsData.RemoveAt(index);
        for (var i = index; i < accounts.Count; i++) accounts[i].UpdateIndex();
        SaveToStorage(account);
    }

    /// <summary>Writes the whole store; the argument only lets this serve as the change handler.</summary>
    public void SaveToStorage(Account? account) => PersistentStorage.Save(this, accountsFileName);

    /// <summary>Drops the shared store so the next use loads it from the device again (tests).</summary>
    internal static void Forget() => shared = null;
}
