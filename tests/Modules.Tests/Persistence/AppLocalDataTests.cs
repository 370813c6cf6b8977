/*
 * Checks the shared AppLocalData record: absent on a fresh install, written when it is assigned or
 * a field changes, and serialized with two fixed keys. The tests imitate a restart with
 * ForgetSharedRecords, after which the next read has to come from the file.
 */
using Modules.Tests.Support;

namespace Modules.Tests.Persistence;

[Collection(StaticStateCollection.Name)]
public sealed class AppLocalDataTests : StorageFolder
{
    [Fact]
    public void A_fresh_install_has_none_and_reading_creates_no_file()
    {
        Assert.Null(AppLocalData.instance);
        Assert.False(File.Exists(StoredFile("AppLocalData")));
    }

    [Fact]
    public void The_stored_values_win_over_later_start_up_values()
    {
        // What the start-up does: create the record from the backend's values only when none exists.
        AppLocalData.instance ??= new AppLocalData(2, 5);
        ForgetSharedRecords();

        // The stored record is found again, so "??=" does not assign and 7 and 9 are dropped in
        // favour of 2 and 5.
        AppLocalData.instance ??= new AppLocalData(7, 9);

        Assert.Equal(2, AppLocalData.instance!.att_place);
        Assert.Equal(5, AppLocalData.instance.att_version);
    }

    [Fact]
    public void Changing_a_field_stores_the_record_and_setting_the_same_value_writes_nothing()
    {
        AppLocalData.instance = new AppLocalData(1, 3);

        // With the file deleted, any write would recreate it, so its absence proves that setting 3
        // and 1 again saved nothing.
        File.Delete(StoredFile("AppLocalData"));
        AppLocalData.instance.att_version = 3;
        AppLocalData.instance.att_place = 1;
        Assert.False(File.Exists(StoredFile("AppLocalData")));

        AppLocalData.instance.att_version = 4;
        ForgetSharedRecords();
        // Only version 4 was new, yet place 1 is back too: a change to one field stores the whole
        // record, even with the file gone.
        Assert.Equal(4, AppLocalData.instance?.att_version);
        Assert.Equal(1, AppLocalData.instance?.att_place);
    }

    [Fact]
    public void Its_json_form_has_exactly_the_two_keys()
    {
        Assert.Equal("{\"att_place\":2,\"att_version\":-5}", new AppLocalData(2, -5).ToJson());
    }
}
