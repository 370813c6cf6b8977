/*
 * Follows unreadable data through PersistentStorage.Load: it returns null, logs one error, and
 * renames what it found to a name with an ".unreadable-" suffix. The tests plant damaged files, an
 * oversized file, a directory in the file's place and a file in the folder's place, then look for
 * the renamed item and its content. Several of them save a new record afterwards, to show that the
 * name is free again and the kept item is untouched. Good, empty and missing files must not be
 * moved.
 */
using System.Text;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.Persistence;

/// <summary>What becomes of a record file that cannot be read: it is reported and moved aside, so
/// the fresh record the caller then writes does not destroy what might still be recovered.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class UnreadableRecordFileTests : StorageFolder
{
    /// <summary>
    /// The kind is repeated as text in the case with deep nesting; change both together, or that
    /// case would no longer get past the kind check.
    /// </summary>
    [StoredRecord("kept-sample")]
    public sealed class Sample
    {
        public string? name;
        public long big;
    }

    [StoredRecord("other-kept-sample")]
    public sealed class OtherSample
    {
        public long big;
    }

    /// <summary>
    /// Each case gives a description, shown when the load unexpectedly succeeds, and the exact
    /// bytes that must be found again in the file kept aside.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage()
    {
        var good = Encoding.UTF8.GetString(StoredRecordCodec.Encode(new Sample { name = "ok", big = 7 }));
        // The cases fail at different depths: bytes that are no JSON, a text without its closing
        // brace, an array instead of an envelope, a foreign kind, and an object where "big" needs
        // a number. The last one opens 5000 arrays and has to end as a logged error like the
        // others.
        return new TheoryData<string, byte[]>
        {
            { "random bytes", [0x00, 0xff, 0x13, 0x37, 0xfe, 0x80, 0x7b] },
            { "cut short", Encoding.UTF8.GetBytes(good[..(good.Length - 3)]) },
            { "json of another shape", Encoding.UTF8.GetBytes("[1,2,{\"record\":3}]") },
            { "a record of another kind", StoredRecordCodec.Encode(new OtherSample { big = 5 }) },
            { "a member of the wrong type", Encoding.UTF8.GetBytes(good.Replace("\"big\":7", "\"big\":{\"x\":1}", StringComparison.Ordinal)) },
            { "deeper than any record", Encoding.UTF8.GetBytes("{\"format\":2,\"kind\":\"kept-sample\",\"record\":{\"name\":" + new string('[', 5000) + "}}") },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void An_unreadable_file_is_kept_aside_and_a_new_record_takes_its_place(string description, byte[] content)
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllBytes(StoredFile("record"), content);
        using var capture = LogCapture.Start();

        Assert.True(PersistentStorage.Load<Sample>("record") is null, description);

        // The load itself moves the file, before any save, so the old name is already free when
        // the caller writes its new record.
        var aside = Assert.Single(AsideFiles("record"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(StoredFile("record")));
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("A ", line.Message, StringComparison.Ordinal);
        Assert.Contains(" occurred while loading data from " + StoredFile("record") + ": ", line.Message, StringComparison.Ordinal);
        // The message ends with the new path, which lets a reader of the log find the kept file.
        Assert.EndsWith(" The file is kept as " + aside, line.Message, StringComparison.Ordinal);

        PersistentStorage.Save(new Sample { name = "fresh" }, "record");
        Assert.Equal("fresh", PersistentStorage.Load<Sample>("record")?.name);
        // Still one file with the same bytes: neither the save nor the successful load cleans up
        // or adds kept files.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(AsideFiles("record"))));
    }

    [Fact]
    public void A_directory_in_the_files_place_is_moved_aside_with_its_content_and_the_record_can_be_saved()
    {
        // Creates a directory with the record's own file name, "record.dat", along with the
        // storage folder above it.
        Directory.CreateDirectory(StoredFile("record"));
        File.WriteAllText(Path.Combine(StoredFile("record"), "inside.txt"), "keep me");
        using var capture = LogCapture.Start();

        Assert.Null(PersistentStorage.Load<Sample>("record"));

        // Searches directories, not files, because the rename keeps the item what it was,
        // including the file inside.
        var aside = Assert.Single(Directory.GetDirectories(PersistentStorage.dataPath, "record.dat.unreadable-*"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        // This case has its own wording without an exception name, and it must be the sole
        // message.
        Assert.Equal(["The record file " + StoredFile("record") + " is a directory; it is kept as " + aside], capture.Messages);
        Assert.Equal(LogLevel.Error, capture.Lines[0].Level);

        PersistentStorage.Save(new Sample { big = 3 }, "record");
        Assert.Equal(3, PersistentStorage.Load<Sample>("record")?.big);
    }

    [Fact]
    public void A_file_in_the_storage_folders_place_is_moved_aside_and_records_can_be_saved()
    {
        // Here the storage folder's own path is taken by a file, so no record can be stored until
        // that file is out of the way.
        File.WriteAllText(PersistentStorage.dataPath, "not a folder");
        using var capture = LogCapture.Start();

        Assert.Null(PersistentStorage.Load<Sample>("record"));

        // The kept file lies in the base folder, beside the storage folder's place, and its name
        // starts with the folder's name instead of a record's.
        var aside = Assert.Single(Directory.GetFiles(BaseFolder, PersistentStorage.subfolder + ".unreadable-*"));
        Assert.Equal("not a folder", File.ReadAllText(aside));
        Assert.Equal(["The storage folder " + PersistentStorage.dataPath + " is a file; it is kept as " + aside], capture.Messages);
        PersistentStorage.Save(new Sample { big = 4 }, "record");
        Assert.Equal(4, PersistentStorage.Load<Sample>("record")?.big);
    }

    [Fact]
    public void A_file_larger_than_any_record_is_not_read_into_memory_but_kept_aside()
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        // Sparse: costs no disk space and no time to write.
        using (var stream = File.Create(StoredFile("record"))) stream.SetLength(PersistentStorage.MaxRecordBytes + 1);
        using var capture = LogCapture.Start();

        Assert.Null(PersistentStorage.Load<Sample>("record"));

        var aside = Assert.Single(AsideFiles("record"));
        // Compares the length alone, which avoids reading the huge file back into memory.
        Assert.Equal(PersistentStorage.MaxRecordBytes + 1, new FileInfo(aside).Length);
        var line = Assert.Single(capture.Lines);
        Assert.StartsWith("A InvalidDataException occurred while loading data from " + StoredFile("record") + ": ", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_empty_and_missing_files_are_never_moved()
    {
        PersistentStorage.Save(new Sample { big = 1 }, "good");
        File.WriteAllBytes(StoredFile("empty"), []);

        Assert.Equal(1, PersistentStorage.Load<Sample>("good")?.big);
        Assert.Null(PersistentStorage.Load<Sample>("empty"));
        Assert.Null(PersistentStorage.Load<Sample>("missing"));

        // The pattern covers files and directories, and the search runs after all three loads, so
        // a move by any of them would be found.
        Assert.Empty(Directory.GetFileSystemEntries(PersistentStorage.dataPath, "*.unreadable-*"));
        // An empty file loads as null like a damaged one, but it stays in its place.
        Assert.True(File.Exists(StoredFile("empty")));
    }

    [Fact]
    public void A_second_damage_is_kept_beside_the_first_even_within_the_same_millisecond()
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllText(StoredFile("record"), "first damage");
        Assert.Null(PersistentStorage.Load<Sample>("record"));
        File.WriteAllText(StoredFile("record"), "second damage");
        Assert.Null(PersistentStorage.Load<Sample>("record"));

        // Sorting by name must give the order of the damage, so a name made within the same
        // millisecond has to be both different from and ordinally after the first.
        Assert.Equal(["first damage", "second damage"], AsideFiles("record").Order(StringComparer.Ordinal).Select(File.ReadAllText));
    }

    /// <summary>
    /// Matches kept files of one record in the storage folder itself, not in its subfolders.
    /// Directory.GetFiles throws if that folder does not exist.
    /// </summary>
    private static string[] AsideFiles(string name) =>
        Directory.GetFiles(PersistentStorage.dataPath, name + ".dat.unreadable-*");
}
