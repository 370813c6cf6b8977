/*
 * Checks the installation's identifier: generated on first read, stored in the UUID file, and
 * replaced only by a different value that is not null. The tests look at both the shared value and
 * the file, using ForgetSharedRecords to drop the former and ClearAllFiles or File.Delete to
 * remove the latter.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.Persistence;

[Collection(StaticStateCollection.Name)]
public sealed class UUIDTests : StorageFolder
{
    [Fact]
    public void A_fresh_install_gets_a_random_lowercase_uuid_that_survives_a_restart()
    {
        var first = UUID.uuid;

        // The third group must start with 4 and the fourth with 8, 9, a or b, which marks a random
        // (version 4) UUID in the standard layout; upper case letters do not match.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first);
        Assert.True(File.Exists(StoredFile("UUID")));
        Assert.Equal(first, UUID.uuid);

        ForgetSharedRecords();
        // With the shared value dropped, an equal result can only come from the file, since a
        // newly generated one would differ.
        Assert.Equal(first, UUID.uuid);
        Assert.Equal(first, PersistentStorage.Load<string>("UUID"));
    }

    [Fact]
    public void Two_installs_get_different_uuids()
    {
        var first = UUID.uuid;
        PersistentStorage.ClearAllFiles();
        // Both steps are needed to imitate a new install: deleting the files alone would leave the
        // first value in memory.
        ForgetSharedRecords();

        Assert.NotEqual(first, UUID.uuid);
    }

    [Fact]
    public void A_new_value_is_stored_and_an_equal_one_writes_nothing()
    {
        UUID.uuid = "account-uuid";
        Assert.Equal("account-uuid", PersistentStorage.Load<string>("UUID"));

        // Removing the file makes a write visible: setting the same value again must not bring it
        // back.
        File.Delete(StoredFile("UUID"));
        UUID.uuid = "account-uuid";
        Assert.False(File.Exists(StoredFile("UUID")));

        // Differs in letter case only and is still stored, so the comparison with the current
        // value is case-sensitive.
        UUID.uuid = "Account-UUID";
        Assert.Equal("Account-UUID", PersistentStorage.Load<string>("UUID"));
    }

    [Fact]
    public void Setting_no_value_is_refused_and_the_stored_value_comes_back()
    {
        UUID.uuid = "kept";
        using var capture = LogCapture.Start();

        UUID.uuid = null;

        Assert.True(capture.Contains("Trying to save null object to persistent storage file UUID", LogLevel.Error));
        // The refused save left the file alone, so the getter yields "kept" and neither null nor a
        // newly generated identifier.
        Assert.Equal("kept", UUID.uuid);
    }

    [Fact]
    public void An_unreadable_uuid_file_is_replaced_by_a_new_uuid()
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllText(StoredFile("UUID"), "garbage");
        using var capture = LogCapture.Start();

        var uuid = UUID.uuid;

        // 36 is the length of 32 hex digits with four hyphens, which "garbage" with its 7
        // characters can't have.
        Assert.Equal(36, uuid.Length);
        Assert.Equal(uuid, PersistentStorage.Load<string>("UUID"));
        // Exactly one line may match, so the bad file is reported once and the later load of the
        // new file adds no second report.
        Assert.Single(capture.Lines, line => line.Message.StartsWith("A Json", StringComparison.Ordinal) && line.Message.Contains(" occurred while loading data from " + StoredFile("UUID") + ": ", StringComparison.Ordinal));
    }
}
