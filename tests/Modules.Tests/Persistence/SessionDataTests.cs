/*
 * Checks that SessionData keeps its values in a static instance and its JSON form, and that using
 * it does not even create the storage folder.
 */
using Modules.Tests.Support;

namespace Modules.Tests.Persistence;

[Collection(StaticStateCollection.Name)]
public sealed class SessionDataTests : StorageFolder
{
    [Fact]
    public void The_session_lives_in_memory_only()
    {
        SessionData.instance = new SessionData();
        Assert.False(SessionData.instance.sessionInitiated);
        Assert.Null(SessionData.instance.gameInit);

        SessionData.instance.sessionInitiated = true;
        // An anonymous object will do here, and its members appear as nested JSON in the text
        // below.
        SessionData.instance.gameInit = new { datetime_vop = 1_700_000_000L };

        Assert.True(SessionData.instance.sessionInitiated);
        Assert.Equal("{\"sessionInitiated\":true,\"gameInit\":{\"datetime_vop\":1700000000}}", SessionData.instance.ToJson());
        Assert.False(Directory.Exists(PersistentStorage.dataPath));
    }
}
