/*
 * Checks the accounts file format against a fixture file copied onto the test device. One test
 * loads the fixture and compares the fields, another changes a level so that the store rewrites
 * the file in the present format, and the last pins the attribute that ties the record to its kind
 * and former type name. InstallFixture must run before the store is first touched, because a first
 * access without a file writes an empty store.
 */
using System.Reflection;
using App.Tests.Backend;
using Modules;

namespace App.Tests.AccountStore;

/// <summary>The saved accounts of a player survive new builds: files written before records had a
/// fixed kind name still load, and what is written now does not depend on C# names.</summary>
public sealed class StoredAccountsFormatTests : IDisposable
{
    private readonly DeviceScope device = new();

    public void Dispose() => device.Dispose();

    private void InstallFixture()
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        // Copying without overwrite throws if an accounts file already exists, so a store touched
        // too early shows up here.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "AccountStore", "Fixtures", "accounts.dat"), device.AccountsFile);
    }

    private static void AssertFixtureAccounts()
    {
        var ann = App.AccountStore.Accounts.list[0].accountData;
        var bo = App.AccountStore.Accounts.list[1].accountData;
        Assert.Equal(2, App.AccountStore.Accounts.count);
        Assert.Equal(1, App.AccountStore.Accounts.instance.activeAccountIndex);
        Assert.Same(App.AccountStore.Accounts.list[1], App.AccountStore.Accounts.activeAccount);
        // The group id is 2^53 + 1, which a double cannot hold; a reader going through double
        // would give a value ending in 992.
        Assert.Equal(
            ("https://korvali.localhost/a/7.png", true, "DE", "ann@example.com", (string?)null, 9_007_199_254_740_993L, "7", "de", 12L, false, "Ann \"Kicker\" Ölz", true, "3f0c3c9e-6b7a-4d2e-9d55-1c2a3b4c5d6e"),
            (ann.avatar, ann.audio, ann.country, ann.email, ann.fb_name, ann.id_group, ann.id_user, ann.lang, ann.level, ann.music, ann.name, ann.notification, ann.uuid));
        // Null and empty strings are told apart: Bo has an empty avatar and uuid but a null
        // country and email.
        Assert.Equal(
            ("", false, (string?)null, (string?)null, "Bo F.", 0L, "8", "en", 1L, true, "Bo", false, ""),
            (bo.avatar, bo.audio, bo.country, bo.email, bo.fb_name, bo.id_group, bo.id_user, bo.lang, bo.level, bo.music, bo.name, bo.notification, bo.uuid));
    }

    [Fact]
    public void An_accounts_file_written_by_an_earlier_build_loads_with_every_field()
    {
        InstallFixture();

        AssertFixtureAccounts();
    }

    [Fact]
    public void Rewriting_the_old_file_names_the_record_by_its_kind_and_keeps_every_account()
    {
        InstallFixture();
        // The setter loads the fixture and, as 12 becomes 13, saves the whole store again.
        App.AccountStore.Accounts.list[0].level = 13;

        var written = File.ReadAllText(device.AccountsFile);
        Assert.StartsWith("{\"format\":2,\"kind\":\"accounts\",\"record\":", written, StringComparison.Ordinal);
        Assert.DoesNotContain("App.Accounts", written, StringComparison.Ordinal);
        Assert.DoesNotContain(typeof(App.AccountStore.Accounts).FullName!, written, StringComparison.Ordinal);

        App.AccountStore.Accounts.Forget();
        Assert.Equal(13, App.AccountStore.Accounts.list[0].level);
        // Puts the level back so that the same fixture check can be applied to the rewritten file.
        App.AccountStore.Accounts.list[0].level = 12;
        App.AccountStore.Accounts.Forget();
        AssertFixtureAccounts();
    }

    [Fact]
    public void The_accounts_record_keeps_its_kind_and_lists_the_name_earlier_builds_wrote()
    {
        var record = typeof(App.AccountStore.Accounts).GetCustomAttribute<StoredRecordAttribute>();

        Assert.NotNull(record);
        Assert.Equal("accounts", record.Kind);
        // The old name must stay listed, as it links files that carry it to this record.
        Assert.Equal(["App.Accounts"], record.FormerTypeNames);
    }
}
