/*
 * Drives the accounts store through its static entry points and checks both what it holds and when
 * it writes the accounts file. Tests add accounts with Add, which feeds the store a made-up login
 * answer, and wrap a change in Writes, which deletes the file first so that its presence
 * afterwards proves a write. Accounts.Forget drops the store held in memory, so the next access
 * has to read the file again; the reload tests depend on that order.
 */
using App.Backend;
using App.Tests.Backend;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules;

namespace App.Tests.AccountStore;

public sealed class AccountsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts on its own
    /// device scope and Dispose ends it.
    /// </summary>
    private readonly DeviceScope device = new();

    public void Dispose() => device.Dispose();

    /// <summary>
    /// The uuid and email are derived from the id, so Answer("7", "Nora") carries "uuid-7". Two
    /// calls with equal arguments give equal answers, which the no-change test needs.
    /// </summary>
    private static LoginResponse Answer(string id, string name, long level = 1) =>
        new() { id_user = id, name = name, level = level, uuid = "uuid-" + id, audio = 1, email = id + "@korvali.example" };

    /// <summary>Whether running <paramref name="change"/> wrote the accounts file.</summary>
    private bool Writes(Action change)
    {
        // Without the delete, a file left by an earlier save would count as a write. The store
        // should already be loaded: a first access inside the change finds no file and writes an
        // empty store, which also returns true.
        if (File.Exists(device.AccountsFile)) File.Delete(device.AccountsFile);
        change();
        return File.Exists(device.AccountsFile);
    }

    /// <summary>
    /// Music and notification start as true, so a later setter call with true is no change.
    /// </summary>
    private static App.AccountStore.Account Add(string id, string name)
    {
        var account = App.AccountStore.Accounts.AddOrUpdate(Answer(id, name), music: true, notification: true);
        return account;
    }

    [Fact]
    public void A_fresh_device_gets_an_empty_store_written_at_once()
    {
        // Has to come before any use of the store, because reading count already loads it and
        // writes the file.
        Assert.False(File.Exists(device.AccountsFile));

        Assert.Equal(0, App.AccountStore.Accounts.count);

        Assert.True(File.Exists(device.AccountsFile));
        Assert.Null(App.AccountStore.Accounts.activeAccount);
        Assert.Equal(-1, App.AccountStore.Accounts.instance.activeAccountIndex);
        // Forces a second load from the file just written, so the -1 is also checked after a round
        // trip.
        App.AccountStore.Accounts.Forget();
        Assert.Equal(-1, App.AccountStore.Accounts.instance.activeAccountIndex);
    }

    [Fact]
    public void A_new_account_is_written_with_its_first_change_and_survives_a_reload()
    {
        App.AccountStore.Account? added = null;
        // The first access writes the empty store. Doing it here keeps that write out of the next
        // check, which expects none from adding alone.
        Assert.True(Writes(() => _ = App.AccountStore.Accounts.instance));
        Assert.False(Writes(() => added = Add("7", "Nora")));
        // Activation is the first saved change, and it carries the account that was only in memory
        // until now.
        Assert.True(Writes(() => added!.active = true));

        App.AccountStore.Accounts.Forget();
        var reloaded = App.AccountStore.Accounts.activeAccount;
        Assert.NotNull(reloaded);
        Assert.Equal(("7", "Nora", "uuid-7", true, true, true, 0), (reloaded.id_user, reloaded.name, reloaded.uuid, reloaded.music, reloaded.notification, reloaded.audio, reloaded.index));
    }

    /// <summary>
    /// B sits at index 1 and is active. Removing A at 0 moves B down, so the active index goes from
    /// 1 to 0; removing B itself clears it to -1 and leaves A inactive at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, -1)]
    public void Removing_shifts_later_accounts_and_keeps_or_clears_the_active_one(int removed, int activeAfter)
    {
        var a = Add("1", "A");
        var b = Add("2", "B");
        b.active = true;

        Assert.True(Writes(() => (removed == 0 ? a : b).Remove()));

        Assert.Equal(1, App.AccountStore.Accounts.count);
        Assert.Equal(activeAfter, App.AccountStore.Accounts.instance.activeAccountIndex);
        var left = App.AccountStore.Accounts.list[0];
        Assert.Equal(0, left.index);
        Assert.Equal(removed == 0 ? "B" : "A", left.name);
        Assert.Equal(removed == 0, left.active);
        // The handle and the saved list must share one record object, or a setter on the handle
        // would change data that is not the data saved.
        Assert.Same(left.accountData, App.AccountStore.Accounts.instance.accountsData[0]);
    }

    /// <summary>
    /// An account is matched by id and name together, so a renamed player gets a second entry and
    /// the first keeps its place.
    /// </summary>
    [Fact]
    public void The_same_id_with_another_name_is_another_account()
    {
        var first = Add("7", "Nora");
        var second = Add("7", "Nora2");

        Assert.NotSame(first, second);
        Assert.Equal(2, App.AccountStore.Accounts.count);
        Assert.Equal("Nora", App.AccountStore.Accounts.list[0].name);
    }

    [Fact]
    public void A_changed_login_answer_updates_once_and_an_equal_one_changes_nothing()
    {
        var account = Add("7", "Nora");
        account.active = true;
        // Differs on purpose from the true passed to AddOrUpdate below, to show that a repeated
        // login keeps the player's own choice.
        account.music = false;
        var changes = 0;
        account.accountChanged += _ => changes++;

        using (var capture = LogCapture.Start())
        {
            // Only the level differs, 1 against 30. The same handle comes back, with one write,
            // one log line and one event.
            Assert.True(Writes(() => Assert.Same(account, App.AccountStore.Accounts.AddOrUpdate(Answer("7", "Nora", level: 30), true, true))));
            Assert.Equal(1, capture.Count("Account updated with server data"));
        }
        Assert.Equal(1, changes);
        Assert.Equal(30, account.level);
        Assert.False(account.music);

        using (var capture = LogCapture.Start())
        {
            Assert.False(Writes(() => Assert.False(account.Update(Answer("7", "Nora", level: 30)))));
            Assert.Empty(capture.Lines);
        }
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Setters_and_activation_write_only_real_changes()
    {
        var account = Add("7", "Nora");
        account.active = true;

        Assert.False(Writes(() => account.music = true));
        Assert.True(Writes(() => account.music = false));
        Assert.False(Writes(() => account.name = "Nora"));
        // The setter treats null and the empty string as different values, so a step from one to
        // the other is written.
        Assert.True(Writes(() => account.lang = ""));
        Assert.True(Writes(() => account.lang = null));
        Assert.False(Writes(() => account.active = true));
        Assert.True(Writes(() => account.active = false));
        Assert.Null(App.AccountStore.Accounts.activeAccount);
    }

    [Fact]
    public void Removing_twice_or_a_handle_of_another_store_is_refused()
    {
        var account = Add("7", "Nora");
        // This handle comes straight from the constructor and never went through AddOrUpdate, so
        // its store does not list it.
        var stranger = new App.AccountStore.Account(new AccountData(), new App.AccountStore.Accounts(), 0);
        // The valid removal runs before the log capture starts, so the two errors counted below
        // belong to the two refused calls.
        account.Remove();

        using var capture = LogCapture.Start();
        Assert.False(Writes(account.Remove));
        Assert.False(Writes(stranger.Remove));
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "Removing account failed - invalid account"));
    }

    [Fact]
    public void A_stored_active_position_out_of_range_loads_as_none()
    {
        var store = new App.AccountStore.Accounts
        {
            accountsData = [new AccountData { id_user = "1", name = "A" }, new AccountData { id_user = "2", name = "B" }],
            activeAccountIndex = 5,
        };
        // Saving through PersistentStorage puts the bad index on the device directly; with two
        // accounts only 0 and 1 are valid, so 5 has to load as -1.
        PersistentStorage.Save(store, App.AccountStore.Accounts.accountsFileName);
        App.AccountStore.Accounts.Forget();

        Assert.Equal(2, App.AccountStore.Accounts.count);
        Assert.Null(App.AccountStore.Accounts.activeAccount);
        Assert.Equal(-1, App.AccountStore.Accounts.instance.activeAccountIndex);
        Assert.Equal([0, 1], App.AccountStore.Accounts.list.Select(a => a.index));
    }

    [Fact]
    public void An_account_needs_its_record_and_its_store()
    {
        var noData = Assert.Throws<ArgumentNullException>(() => new App.AccountStore.Account(null!, new App.AccountStore.Accounts(), 0));
        var noOwner = Assert.Throws<ArgumentNullException>(() => new App.AccountStore.Account(new AccountData(), null!, 0));

        Assert.Equal("accountData", noData.ParamName);
        Assert.Equal("owner", noOwner.ParamName);
        Assert.StartsWith("Parameter is null", noData.Message, StringComparison.Ordinal);
    }
}
