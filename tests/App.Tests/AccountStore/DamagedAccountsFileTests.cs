/*
 * Gives the accounts store damaged files and checks the two permitted outcomes. A file that cannot
 * be read is moved to a name containing ".unreadable-" and an empty store takes its place, while a
 * file that still parses is loaded and its odd values are tolerated. Hand-written cases cover each
 * outcome, and the last test applies seeded mutations to a file the store wrote itself, checking
 * rules that hold either way. Each load must follow Accounts.Forget or be the first access, since
 * the store otherwise stays in memory.
 */
using System.Text;
using App.AccountStore;
using App.Backend;
using App.Tests.Backend;
using Modules;

namespace App.Tests.AccountStore;

/// <summary>A damaged accounts file never stops the store from starting, and the player's saved
/// accounts in it are never overwritten by the fresh store.</summary>
public sealed class DamagedAccountsFileTests : IDisposable
{
    private readonly DeviceScope device = new();

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Builds a two-account file through the store itself, with the second account active. The
    /// activation and the level setter save it, so the file exists when it is read; Forget then
    /// makes the next access load from disk.
    /// </summary>
    private static byte[] GoodFile()
    {
        var first = Accounts.AddOrUpdate(new LoginResponse { id_user = "7", name = "Ann", uuid = "u-7", level = 12 }, true, true);
        Accounts.AddOrUpdate(new LoginResponse { id_user = "8", name = "Bo", uuid = "u-8", lang = "de" }, false, true).active = true;
        first.level = 13;
        var bytes = File.ReadAllBytes(Path.Combine(PersistentStorage.dataPath, Accounts.accountsFileName + PersistentStorage.extension));
        Accounts.Forget();
        return bytes;
    }

    /// <summary>
    /// Pairs a description, used only as the failure message, with the file's text. The last case
    /// is well-formed but names another kind, so valid JSON alone is not enough to be accepted.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "random bytes", "\u0001\u00ff\u0013garbage\u0000" },
        { "cut short", "{\"format\":2,\"kind\":\"accounts\",\"record\":{\"accountsData\":[{\"id_user\":\"7\"" },
        { "a list instead of the store", "{\"format\":2,\"kind\":\"accounts\",\"record\":[]}" },
        { "accounts that are not a list", "{\"format\":2,\"kind\":\"accounts\",\"record\":{\"accountsData\":\"7\",\"activeAccountIndex\":0}}" },
        { "an account field of the wrong type", "{\"format\":2,\"kind\":\"accounts\",\"record\":{\"accountsData\":[{\"level\":\"high\"}],\"activeAccountIndex\":0}}" },
        { "another record's file", "{\"format\":2,\"kind\":\"consent\",\"record\":{\"tosReleaseTime\":5}}" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_starts_an_empty_store_and_is_kept_aside(string description, string content)
    {
        // The file must be in place before the first use of the store, which would otherwise
        // create its own.
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllText(device.AccountsFile, content);

        Assert.True(Accounts.count == 0, description);
        Assert.Null(Accounts.activeAccount);

        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(PersistentStorage.dataPath, "accounts.dat.unreadable-*"))));
        // The fresh store is on the device, readable, beside the kept copy.
        Accounts.Forget();
        Assert.Equal(0, Accounts.count);
        // Still one copy after the second load: had the fresh file been unreadable, it would have
        // been set aside as well.
        Assert.Single(Directory.GetFiles(PersistentStorage.dataPath, "accounts.dat.unreadable-*"));
    }

    [Fact]
    public void A_file_that_parses_with_odd_values_keeps_what_is_usable()
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        // The null entry keeps its slot, so the count is 2 and Bo stays at index 1. Active index 7
        // is outside 0 to 1 and loads as none.
        File.WriteAllText(device.AccountsFile,
            "{\"format\":2,\"kind\":\"accounts\",\"record\":{\"accountsData\":[null,{\"id_user\":\"8\",\"name\":\"Bo\"}],\"activeAccountIndex\":7}}");

        Assert.Equal(2, Accounts.count);
        Assert.Null(Accounts.activeAccount);
        Assert.Equal("Bo", Accounts.list[1].name);
        Assert.Empty(Directory.GetFiles(PersistentStorage.dataPath, "*.unreadable-*"));
    }

    [Fact]
    public void No_damage_to_a_good_file_makes_loading_throw_or_break_the_stores_invariants()
    {
        var good = GoodFile();
        var unreadable = 0;
        for (var seed = 0; seed < 300; seed++)
        {
            // The loop counter is the seed, so a failing round can be repeated with the same
            // mutation.
            var damaged = Mutate(good, new Random(seed));
            File.WriteAllBytes(device.AccountsFile, damaged);
            // Clears copies from the previous round; otherwise the count below would mix rounds.
            foreach (var aside in Directory.GetFiles(PersistentStorage.dataPath, "*.unreadable-*")) File.Delete(aside);
            Accounts.Forget();

            var store = Accounts.instance;

            Assert.Equal(store.accountsData.Count, store.accounts.Count);
            // An empty store has the range -1 to -1, so no active account is the only value it may
            // hold.
            Assert.InRange(store.activeAccountIndex, -1, store.accounts.Count - 1);
            for (var i = 0; i < store.accounts.Count; i++) Assert.Equal(i, store.accounts[i].index);
            // A file that was not read is kept as it was, and then the store starts empty.
            var kept = Directory.GetFiles(PersistentStorage.dataPath, "accounts.dat.unreadable-*");
            if (kept.Length == 1)
            {
                Assert.Empty(store.accounts);
                Assert.Equal(damaged, File.ReadAllBytes(kept[0]));
            }
            else
            {
                // Reached with no copy, which is fine, or with several, which fails here.
                Assert.Empty(kept);
            }
            if (kept.Length == 1) unreadable++;
        }
        // The damage table reaches both outcomes.
        Assert.InRange(unreadable, 1, 299);
    }

    /// <summary>
    /// Fragments that break or bend JSON. They go in at any byte, so one landing inside a string
    /// may still leave a file that parses.
    /// </summary>
    private static readonly string[] Insertions = ["null", "[", "}", "\"", "-1", "1e999", ",", "{\"a\":1}"];

    /// <summary>
    /// Picks one of four kinds of damage: cut out a run of 1 to 8 bytes, overwrite bytes, insert a
    /// fragment, or drop the tail.
    /// </summary>
    private static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = good.ToList();
        switch (random.Next(4))
        {
            case 0:
                var start = random.Next(bytes.Count);
                // The run is capped at the bytes left; a start on the last byte removes just one.
                bytes.RemoveRange(start, Math.Min(1 + random.Next(8), bytes.Count - start));
                break;
            case 1:
                // The bound is drawn again before each pass, giving at least one and at most three
                // overwrites.
                for (var i = 0; i < 1 + random.Next(3); i++) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                break;
            case 2:
                bytes.InsertRange(random.Next(bytes.Count), Encoding.UTF8.GetBytes(Insertions[random.Next(Insertions.Length)]));
                break;
            default:
                var end = random.Next(bytes.Count);
                bytes.RemoveRange(end, bytes.Count - end);
                break;
        }
        // Dropping the tail from position 0 leaves nothing, and a lone brace then keeps the file
        // from being empty.
        return bytes.Count == 0 ? [(byte)'{'] : [.. bytes];
    }
}
