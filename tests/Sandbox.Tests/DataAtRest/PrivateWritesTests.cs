using Modules;
using Sandbox.Attribution;
using Sandbox.Behaviour;
using Sandbox.Firebase;
using Sandbox.Firebase.Messaging;
using Sandbox.Store;
using Tests.Shared;

namespace Sandbox.Tests.DataAtRest;

#pragma warning disable CA1416 // Unix-only tests: UnixTheory skips them on Windows.

/// <summary>Every kind of file the shell and its vendor stand-ins keep in the data folder is the
/// user's alone: folders 0700, files 0600, new or left open by an older build.</summary>
public sealed class PrivateWritesTests : IDisposable
{
    private static readonly PendingPurchase Bought = new()
    {
        transactionId = "GPA.0001", productId = "qtz_pack_small", storeSpecificId = "qtz_pack_small", receipt = "{\"Store\":\"GooglePlay\"}", purchaseTimeMs = 1,
    };

    private readonly string data = Path.Combine(Path.GetTempPath(), "shell-tests", "private-" + Guid.NewGuid().ToString("N"));

    public PrivateWritesTests()
    {
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, FileModes.Folder);
        PersistentStorage.BaseFolderOverride = data;
    }

    public void Dispose()
    {
        PersistentStorage.BaseFolderOverride = null;
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>One write of each kind, into a data folder; the path of the file it keeps.</summary>
    public static TheoryData<string> Writers() =>
    [
        "saved accounts", "record in a sub-folder", "Firebase sandbox user", "pending purchases (save)",
        "pending purchases (merge)", "push token", "attribution install id", "sandbox event log",
    ];

    private static string Write(string kind, string data)
    {
        switch (kind)
        {
            case "saved accounts":
                PersistentStorage.Save(new FirebaseSandboxSession { uid = "a" }, "accounts");
                return Path.Combine(data, PersistentStorage.subfolder, "accounts" + PersistentStorage.extension);
            case "record in a sub-folder":
                PersistentStorage.Save(new FirebaseSandboxSession { uid = "b" }, "kept", folder: "Nested");
                return Path.Combine(data, PersistentStorage.subfolder, "Nested", "kept" + PersistentStorage.extension);
            case "Firebase sandbox user":
                PersistentStorage.Save(new FirebaseSandboxSession { uid = "c" }, FirebaseSandboxSession.fileName);
                return Path.Combine(data, PersistentStorage.subfolder, FirebaseSandboxSession.fileName + PersistentStorage.extension);
            case "pending purchases (save)":
            {
                var file = new PendingPurchaseFile(Path.Combine(data, "Sandbox", "Store"));
                file.Save([Bought]);
                return file.FilePath;
            }
            case "pending purchases (merge)":
            {
                var file = new PendingPurchaseFile(Path.Combine(data, "Sandbox", "Store"));
                file.Merge(added: [Bought], confirmed: []);
                return file.FilePath;
            }
            case "push token":
            {
                var store = new PushTokenStore(Path.Combine(data, "Sandbox", "push-token.txt"));
                store.Renew();
                return store.Path;
            }
            case "attribution install id":
                SandboxInstallId.Read(data, TimeProvider.System);
                return Path.Combine(data, "Sandbox", SandboxInstallId.fileName);
            case "sandbox event log":
                SandboxEventLog.InLogFolder(data, "events.jsonl").Write("started", new Dictionary<string, object?> { ["n"] = 1 });
                return Path.Combine(data, "logs", "events.jsonl");
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [UnixTheory]
    [MemberData(nameof(Writers))]
    public void A_first_write_makes_private_folders_and_files(string kind)
    {
        var path = Write(kind, data);

        Assert.True(File.Exists(path), kind + " wrote nothing at " + path);
        Assert.Equal(FileModes.AllPrivate(data), FileModes.Describe(data));
    }

    [UnixTheory]
    [MemberData(nameof(Writers))]
    public void A_file_and_folders_an_older_build_left_open_are_private_after_the_next_use(string kind)
    {
        // The older build's layout: the same file, world-readable in a world-readable folder.
        // (Folders further up are shared by several writers; the start tightens the data folder
        // above them all.)
        var path = Write(kind, data);
        File.SetUnixFileMode(Path.GetDirectoryName(path)!, FileModes.OpenFolder);
        File.SetUnixFileMode(path, FileModes.OpenFile);

        Write(kind, data);

        Assert.Equal(FileModes.AllPrivate(data), FileModes.Describe(data));
    }

    public static TheoryData<string> ReadAtStart() => ["saved accounts", "push token", "attribution install id"];

    [UnixTheory]
    [MemberData(nameof(ReadAtStart))]
    public void A_kept_secret_read_at_start_is_closed_to_others_without_waiting_for_a_write(string kind)
    {
        var path = Write(kind, data);
        File.SetUnixFileMode(path, FileModes.OpenFile);
        var before = File.ReadAllText(path);

        switch (kind)
        {
            case "saved accounts":
                Assert.Equal("a", PersistentStorage.Load<FirebaseSandboxSession>("accounts")?.uid);
                break;
            case "push token":
                Assert.Equal(before, new PushTokenStore(path).LoadOrCreate());
                break;
            default:
                Assert.False(SandboxInstallId.Read(data, TimeProvider.System).firstLaunch);
                break;
        }

        Assert.Equal(FileModes.File, File.GetUnixFileMode(path));
        Assert.Equal(before, File.ReadAllText(path));
    }
}
