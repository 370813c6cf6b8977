/*
 * Pins the stored file format against changes in the code: files from fixtures must still load,
 * and new files must carry a fixed kind instead of a C# type name. Two Profile types in different
 * namespaces play one record type before and after a move. They share the kind "profile", which
 * links format 2 files, while the former type name listed on the new one links format 1 files. A
 * type without a kind must be refused before the existing file is touched.
 */
using Engine.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.Persistence
{
    [Collection(StaticStateCollection.Name)]
    public sealed class StoredRecordKindTests : StorageFolder
    {
        /// <summary>
        /// Copies a fixture from the test output folder to the place where storage looks for it. It
        /// must run before the record is first read, and File.Copy throws if the file already
        /// exists.
        /// </summary>
        private static void InstallFixture(string name)
        {
            Directory.CreateDirectory(PersistentStorage.dataPath);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Persistence", "Fixtures", name + ".dat"), StoredFile(name));
        }

        [Fact]
        public void Records_written_by_an_earlier_build_load_with_every_field()
        {
            InstallFixture("consent");
            InstallFixture("AppLocalData");
            InstallFixture("UUID");
            using var capture = LogCapture.Start();

            var consent = Consent.consent;
            var local = AppLocalData.instance;

            Assert.NotNull(consent);
            // Compared as one tuple, so a failure shows the four values together. The fields
            // differ from their defaults except for the false one.
            Assert.Equal((true, false, 1_735_689_600L, true), (consent.doNotSellData, consent.useForMarketingPurposes, consent.tosReleaseTime, consent.trackAcrossApps));
            Assert.NotNull(local);
            Assert.Equal((2, 5), (local.att_place, local.att_version));
            Assert.Equal("0e8f2a4b-1c3d-4e5f-8a9b-0c1d2e3f4a5b", UUID.uuid);
            // An old file must load quietly; a reported error followed by fresh defaults would
            // show up here.
            Assert.Empty(capture.Lines);
        }

        /// <summary>
        /// Pairs each file name with the kind written inside it. The two are independent: the UUID
        /// file holds a plain string, so its kind is "string". Changing a kind here would mean that
        /// files already stored are no longer recognized.
        /// </summary>
        public static TheoryData<string, string> ShippedKinds => new()
        {
            { "consent", "consent" },
            { "AppLocalData", "app-local-data" },
            { "UUID", "string" },
        };

        [Theory]
        [MemberData(nameof(ShippedKinds))]
        public void A_record_written_now_carries_its_fixed_kind_and_no_csharp_name(string file, string kind)
        {
            // All three records are written in each case, although the case then reads just one
            // file. The discarded read of UUID.uuid is enough to write its file, because a value
            // is generated and stored when none exists.
            Consent.consent = new Consent { tosReleaseTime = 5 };
            Consent.Save();
            AppLocalData.instance = new AppLocalData(1, 3);
            _ = UUID.uuid;

            var written = File.ReadAllText(StoredFile(file));

            // The prefix fixes the order of the envelope as well: format, kind, then record.
            Assert.StartsWith("{\"format\":2,\"kind\":\"" + kind + "\",\"record\":", written, StringComparison.Ordinal);
            Assert.DoesNotContain("Modules", written, StringComparison.Ordinal);
            Assert.DoesNotContain("System", written, StringComparison.Ordinal);
        }

        [Fact]
        public void A_record_type_moved_to_another_namespace_still_reads_the_files_of_its_old_place()
        {
            PersistentStorage.Save(new Old.Place.Profile { name = "Ann", level = 7 }, "profile");

            // Loads as a different C# type than the one saved; the shared kind "profile" is what
            // makes the file acceptable.
            var moved = PersistentStorage.Load<New.Place.Profile>("profile");

            Assert.NotNull(moved);
            Assert.Equal(("Ann", 7L), (moved.name, moved.level));
        }

        [Fact]
        public void A_moved_type_reads_files_named_by_its_old_csharp_name_but_not_files_of_other_types()
        {
            Directory.CreateDirectory(PersistentStorage.dataPath);
            File.WriteAllText(StoredFile("profile"), "{\"format\":1,\"type\":\"Old.Place.Profile\",\"record\":{\"name\":\"Bo\",\"level\":2}}");
            // Its record has the same members as the first file, so the type name is the sole
            // ground for refusing it.
            File.WriteAllText(StoredFile("other"), "{\"format\":1,\"type\":\"Old.Place.Other\",\"record\":{\"name\":\"Bo\",\"level\":2}}");
            using var capture = LogCapture.Start();

            Assert.Equal("Bo", PersistentStorage.Load<New.Place.Profile>("profile")?.name);
            Assert.Null(PersistentStorage.Load<New.Place.Profile>("other"));
            Assert.Contains(capture.Messages, m => m.Contains("holds a record of type Old.Place.Other", StringComparison.Ordinal));
        }

        [Fact]
        public void A_type_without_a_kind_cannot_be_stored_and_leaves_the_old_file_alone()
        {
            PersistentStorage.Save(new New.Place.Profile { name = "kept" }, "profile");
            // The refused save below uses the same name, so equal bytes prove that the missing
            // kind is noticed before anything replaces the file.
            var before = File.ReadAllBytes(StoredFile("profile"));

            var error = Assert.Throws<InvalidOperationException>(() => PersistentStorage.Save(new Unmarked(), "profile"));

            Assert.Contains("StoredRecord", error.Message, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(StoredFile("profile")));
        }

        /// <summary>
        /// Deliberately has no StoredRecord attribute, so adding one would defeat the test above.
        /// </summary>
        private sealed class Unmarked
        {
            public int value = 1;
        }
    }
}

// These two stand for one record type before and after a move to another namespace.
#pragma warning disable IDE0130
namespace Old.Place
{
    /// <summary>
    /// Keep the kind equal to that of the type in New.Place, and the namespace and name as they
    /// are: the tests spell out "Old.Place.Profile" as text.
    /// </summary>
    [Modules.StoredRecord("profile")]
    public sealed class Profile
    {
        public string? name;
        public long level;
    }
}

namespace New.Place
{
    // The same record after a move: same kind, and the name files of the old place carried.
    [Modules.StoredRecord("profile", FormerTypeNames = ["Old.Place.Profile"])]
    public sealed class Profile
    {
        public string? name;
        public long level;
    }
}
#pragma warning restore IDE0130
