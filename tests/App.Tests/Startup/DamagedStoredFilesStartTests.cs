using System.Text;
using App.AccountStore;
using App.Backend;
using App.Screens;
using Microsoft.Extensions.Logging;
using Modules;
using Modules.Attribution;
using Modules.Firebase.Messaging;
using Modules.Purchasing;
using Sandbox.Attribution;
using Sandbox.Firebase.Messaging;
using Sandbox.Store;

namespace App.Tests.Startup;

/// <summary>
/// A start with one of the files the shell or its stand-ins keep in the data folder damaged: the
/// start still reaches the game (through the consent view when the consent is what was lost), says
/// why, and never loses the player's saved account because of another file.
/// </summary>
public sealed class DamagedStoredFilesStartTests
{
    /// <summary>Each kept file (path in the data folder) and what its damage is logged with.</summary>
    private static readonly (string Path, string LoggedAs)[] keptFiles =
    [
        ("StoredData/accounts.dat", "StoredData/accounts.dat"),
        ("StoredData/consent.dat", "StoredData/consent.dat"),
        ("StoredData/AppLocalData.dat", "StoredData/AppLocalData.dat"),
        ("StoredData/UUID.dat", "StoredData/UUID.dat"),
        ("StoredData/FirebaseSandboxSession.dat", "StoredData/FirebaseSandboxSession.dat"),
        ("Sandbox/attribution-install-id.txt", "install id"),
        ("Sandbox/push-token.txt", "push token"),
        ("Sandbox/Store/pending-purchases.json", "Sandbox/Store/pending-purchases.json"),
    ];

    private static readonly string[] damages = ["random bytes", "cut-off JSON", "JSON of another shape", "empty", "a directory"];

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var (path, _) in keptFiles)
            foreach (var damage in damages) cases.Add(path, damage);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_never_stops_the_start_nor_costs_the_saved_account(string file, string damage)
    {
        using var f = new StartupFixture();
        var saved = SaveGoodData(f);
        var path = Path.Combine(f.Services.DataFolder, file);
        var content = Damage(path, damage);
        RestartProcess(f);

        var splash = f.Start();
        f.Until(() => splash.consentSubscreen.ActiveSelf || ScreenManager.currentScreen is GameScreen, "the consent view or the game");
        var asked = splash.consentSubscreen.ActiveSelf;
        if (asked)
        {
            f.Host.Step(2);
            f.Host.Click(splash.consentSubscreen.acceptButton.Bounds.MidX, splash.consentSubscreen.acceptButton.Bounds.MidY);
        }
        f.UntilGame();

        // Only a lost consent asks again; the saved account survives every file but its own.
        var consentLost = file.EndsWith("consent.dat", StringComparison.Ordinal);
        var accountsLost = file.EndsWith("accounts.dat", StringComparison.Ordinal);
        Assert.Equal(consentLost, asked);
        var active = Assert.Single(Accounts.list);
        Assert.Same(active, Accounts.activeAccount);
        Assert.Equal(!accountsLost, active.id_user == saved.id_user);
        Assert.Equal(accountsLost ? 0 : 1, f.SentTo("api/existUserWhitUID"));
        var onDisk = PersistentStorage.Load<Accounts>(Accounts.accountsFileName)!;
        Assert.Equal(active.id_user, Assert.Single(onDisk.accountsData).id_user);

        if (damage == "empty") return;
        // Said why, naming the file (the store reads its file when the purchases start, beside the game).
        var logged = keptFiles.Single(k => k.Path == file).LoggedAs.Replace('/', Path.DirectorySeparatorChar);
        f.Until(() => f.Capture.Lines.Any(l => l.Level >= LogLevel.Warning && l.Message.Contains(logged, StringComparison.Ordinal)), "a warning naming " + logged);
        if (file.StartsWith("StoredData/", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
        {
            // What could not be read is kept beside the fresh file, never overwritten.
            var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*"));
            if (content is not null) Assert.Equal(content, File.ReadAllBytes(aside));
            else Assert.True(Directory.Exists(aside));
        }
    }

    [Fact]
    public void A_file_in_place_of_the_storage_folder_never_stops_the_start()
    {
        using var f = new StartupFixture();
        Directory.Delete(PersistentStorage.dataPath, recursive: true);
        File.WriteAllText(PersistentStorage.dataPath, "not a folder");
        RestartProcess(f);

        var splash = f.StartToConsent();
        f.Host.Click(splash.consentSubscreen.acceptButton.Bounds.MidX, splash.consentSubscreen.acceptButton.Bounds.MidY);
        f.UntilGame();

        Assert.Single(Accounts.list);
        Assert.Equal("not a folder", File.ReadAllText(Assert.Single(Directory.GetFiles(f.Services.DataFolder, "StoredData.unreadable-*"))));
        Assert.NotNull(PersistentStorage.Load<Accounts>(Accounts.accountsFileName));
    }

    public static TheoryData<string> Nameless => new() { "{}", "null", "{\"id_user\":\"7\",\"name\":\"Ann\"}", "{\"uuid\":\"u-7\",\"name\":\"Ann\"}" };

    [Theory]
    [MemberData(nameof(Nameless))]
    public void An_active_saved_account_that_names_no_account_is_replaced_and_the_others_stay(string entry)
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        var other = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", Consent.consent, null))!;
        var otherJson = App.Backend.Extensions.Serialize(other.ConvertToAccountData(true, true));
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllText(Path.Combine(PersistentStorage.dataPath, "accounts.dat"),
            "{\"format\":2,\"kind\":\"accounts\",\"record\":{\"accountsData\":[" + otherJson + "," + entry + "],\"activeAccountIndex\":1}}");
        RestartProcess(f);

        f.Start();
        f.UntilGame();

        // Without a uuid and a user id the backend can never confirm it, so it is not asked.
        Assert.Equal(0, f.SentTo("api/existUserWhitUID"));
        Assert.Contains(f.Messages, m => m.StartsWith("Removing invalid account [error the saved account has no ", StringComparison.Ordinal));
        Assert.Equal(2, Accounts.count);
        Assert.Equal(other.id_user, Accounts.list[0].id_user);
        Assert.Same(Accounts.list[1], Accounts.activeAccount);
        Assert.NotEqual(other.id_user, Accounts.activeAccount!.id_user);
        Assert.Equal(2, PersistentStorage.Load<Accounts>(Accounts.accountsFileName)!.accountsData.Count);
    }

    /// <summary>A played account, a consent, the app-local data and the stand-ins' files, as a
    /// device has them after some play.</summary>
    private static LoginResponse SaveGoodData(StartupFixture f)
    {
        StartupFixture.GiveValidConsent();
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", Consent.consent, null))!;
        Assert.True(created.result, created.error);
        Accounts.AddOrUpdate(created, music: true, notification: true).active = true;
        AppLocalData.instance = new AppLocalData(2, 3);
        var folder = f.Services.DataFolder;
        PersistentStorage.Save(new Sandbox.Firebase.FirebaseSandboxSession { uid = "uid-1", displayName = "", providerId = "anonymous", isAnonymous = true }, Sandbox.Firebase.FirebaseSandboxSession.fileName);
        Directory.CreateDirectory(Path.Combine(folder, "Sandbox", "Store"));
        File.WriteAllText(Path.Combine(folder, "Sandbox", "attribution-install-id.txt"), "1735689600000-0123456789012345678");
        File.WriteAllText(Path.Combine(folder, "Sandbox", "push-token.txt"), StartupFixture.Token);
        File.WriteAllText(Path.Combine(folder, "Sandbox", "Store", PendingPurchaseFile.fileName), "{\"purchases\":[]}");
        return created;
    }

    /// <summary>Damages the file; the bytes it then holds (null for a directory).</summary>
    private static byte[]? Damage(string path, string damage)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        if (damage == "a directory")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "x");
            return null;
        }
        var bytes = damage switch
        {
            "random bytes" => new byte[] { 0x8f, 0x00, 0xfe, 0x7b, 0x22, 0xc3, 0x28, 0x0a, 0xff },
            "cut-off JSON" => Encoding.UTF8.GetBytes("{\"format\":2,\"kind\":\"accounts\",\"record\":{\"accountsData\":[{\"id_user\":\"7\""),
            "JSON of another shape" => Encoding.UTF8.GetBytes("[{\"format\":2},\"record\",3]"),
            _ => [],
        };
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>What a new process holds: nothing read yet, and the stand-ins that read their files
    /// at start made anew (attribution, push messaging, the store).</summary>
    private static void RestartProcess(StartupFixture f)
    {
        Accounts.Forget();
        Consent.Forget();
        UUID.Forget();
        AppLocalData.Forget();
        AppsFlyer.api = new AttributionSandbox(f.Host, new AttributionSandboxSettings());
        var folder = f.Services.DataFolder;
        FirebaseMessaging.api = new FirebaseMessagingSandbox(new FirebaseMessagingSandboxSettings(),
            new PushTokenStore(Path.Combine(folder, "Sandbox", "push-token.txt")), new WebSocketPushConnector(), TimeProvider.System);
        InAppPurchase.api = new StoreBillingSandbox(f.Host, StoreSandboxSettings.Load()!);
    }
}
