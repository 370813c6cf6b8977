/*
 * Checks how PersistentStorage writes records to files and reads them back, and what it reports
 * when either fails. Load answers null for a file that is missing, empty or unreadable, and logs
 * an error only for the last; a failed Save returns false and leaves its record in SaveFailures
 * for a retry. The base class supplies the folder and the path of a record's file. Storage, log
 * capture and SaveFailures are shared static state, so captures start after the setup steps, and
 * tests that use SaveFailures reset it.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.Persistence;

[Collection(StaticStateCollection.Name)]
public sealed class PersistentStorageTests : StorageFolder
{
    /// <summary>
    /// The kind and the member names end up in the file, and the table of unreadable files spells
    /// out "sample" and "big", so renaming them here means changing that table too. The type mixes
    /// fields, a property and a list to cover each in one round trip.
    /// </summary>
    [StoredRecord("sample")]
    public sealed class Sample
    {
        public string? absent;
        public string? empty;
        public long big;
        public long small;
        public bool flag;
        public List<Entry> entries = [];
        public int Counter { get; set; }
    }

    public sealed class Entry
    {
        public string? name;
        public long id;
    }

    /// <summary>
    /// Has a big member just as Sample does, so a file of this type can be told from a Sample by
    /// its kind, not by its shape.
    /// </summary>
    [StoredRecord("other-sample")]
    public sealed class OtherSample
    {
        public long big;
    }

    [Fact]
    public void A_record_comes_back_exactly_as_it_was_saved()
    {
        // Values that are easily lost on the way: null beside "", both ends of long, and
        // 9007199254740993, which is 2^53 + 1. A double cannot hold that last number and would
        // give back 9007199254740992.
        var saved = new Sample
        {
            absent = null,
            empty = "",
            big = long.MaxValue,
            small = long.MinValue,
            flag = true,
            entries = [new() { name = "z", id = 9_007_199_254_740_993 }, new() { name = "ä \"quoted\" {br}", id = -1 }, new() { name = null, id = 0 }],
            Counter = 42,
        };

        PersistentStorage.Save(saved, "accounts");
        var loaded = PersistentStorage.Load<Sample>("accounts");

        Assert.NotNull(loaded);
        Assert.Null(loaded.absent);
        Assert.Equal("", loaded.empty);
        Assert.Equal(long.MaxValue, loaded.big);
        Assert.Equal(long.MinValue, loaded.small);
        Assert.True(loaded.flag);
        Assert.Equal(42, loaded.Counter);
        Assert.Equal(["z", "ä \"quoted\" {br}", null], loaded.entries.Select(e => e.name));
        Assert.Equal([9_007_199_254_740_993, -1, 0], loaded.entries.Select(e => e.id));
        Assert.Equal(Path.Combine(BaseFolder, "StoredData", "accounts.dat"), StoredFile("accounts"));
        Assert.True(File.Exists(StoredFile("accounts")));
    }

    [Fact]
    public void Saving_again_replaces_the_record_and_leaves_no_temporary_files()
    {
        PersistentStorage.Save(new OtherSample { big = 1 }, "record");
        PersistentStorage.Save(new OtherSample { big = 2 }, "record");

        Assert.Equal(2, PersistentStorage.Load<OtherSample>("record")?.big);
        // Lists the files of every extension, so a temporary file left by either save would show
        // up.
        Assert.Equal(["record.dat"], Directory.GetFiles(PersistentStorage.dataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void An_absent_record_is_refused_with_an_error_and_the_old_file_stays()
    {
        PersistentStorage.Save(new OtherSample { big = 7 }, "record");
        var before = File.ReadAllBytes(StoredFile("record"));
        // Started after the good save, so that the error found below comes from the refused one.
        using var capture = LogCapture.Start();

        PersistentStorage.Save<OtherSample>(null, "record");

        Assert.True(capture.Contains("Trying to save null object to persistent storage file record", LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(StoredFile("record")));
    }

    /// <summary>
    /// Three stages that all mean nothing was saved: no folder, a folder without the file, and a
    /// file of zero bytes. None of them counts as damage, so none may log.
    /// </summary>
    [Fact]
    public void A_missing_folder_or_file_and_an_empty_file_load_as_nothing_without_a_log_line()
    {
        using var capture = LogCapture.Start();
        Assert.Null(PersistentStorage.Load<Sample>("accounts"));

        Directory.CreateDirectory(PersistentStorage.dataPath);
        Assert.Null(PersistentStorage.Load<Sample>("accounts"));

        File.WriteAllBytes(StoredFile("accounts"), []);
        Assert.Null(PersistentStorage.Load<Sample>("accounts"));

        Assert.Empty(capture.Lines);
    }

    /// <summary>Description, content, and the kind of error reported (its type name's start).</summary>
    public static TheoryData<string, byte[], string> UnreadableFiles()
    {
        // Most damaged files are cut or edited from the text of a valid record. The Replace
        // patterns must match the encoder's output exactly, without spaces; one that finds nothing
        // would leave a good file, which loads and makes its row fail.
        var good = Encoding.UTF8.GetString(EncodedSample());
        return new TheoryData<string, byte[], string>
        {
            { "random bytes", [0x00, 0xff, 0x13, 0x37, 0xfe, 0x80], "Json" },
            { "plain text", Encoding.UTF8.GetBytes("not a record at all"), "Json" },
            { "cut short", Encoding.UTF8.GetBytes(good[..(good.Length / 2)]), "Json" },
            { "extra bytes after the record", Encoding.UTF8.GetBytes(good + "}"), "Json" },
            { "json that is no record", Encoding.UTF8.GetBytes("{\"big\":1}"), "InvalidData" },
            { "a bare json string", Encoding.UTF8.GetBytes("\"abc\""), "InvalidData" },
            { "a record of another kind", StoredRecordCodec.Encode(new OtherSample { big = 5 }), "InvalidData" },
            { "a newer format", Encoding.UTF8.GetBytes(good.Replace("\"format\":2", "\"format\":3", StringComparison.Ordinal)), "InvalidData" },
            { "no record inside", Encoding.UTF8.GetBytes("{\"format\":2,\"kind\":\"sample\",\"record\":null}"), "InvalidData" },
            { "no kind", Encoding.UTF8.GetBytes(good.Replace("\"kind\"", "\"type\"", StringComparison.Ordinal)), "InvalidData" },
            // An old file is read only under a type name the record lists as its former one.
            { "an old file named by the type", Encoding.UTF8.GetBytes("{\"format\":1,\"type\":\"Modules.Tests.Persistence.PersistentStorageTests+Sample\",\"record\":{\"big\":5}}"), "InvalidData" },
            { "a field of the wrong type", Encoding.UTF8.GetBytes(good.Replace("\"big\":5", "\"big\":\"5\"", StringComparison.Ordinal)), "Json" },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_without_a_valid_record_of_the_kind_asked_for_is_reported_and_loads_as_nothing(string description, byte[] content, string errorKind)
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        var path = StoredFile("accounts");
        File.WriteAllBytes(path, content);
        using var capture = LogCapture.Start();

        var loaded = PersistentStorage.Load<Sample>("accounts");

        Assert.True(loaded is null, description);
        // One error line per file: the failure may be neither swallowed nor reported twice.
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // The exception's type name is taken from the front of the message. The path is escaped
        // because its dots and, on Windows, backslashes have a meaning in a pattern.
        var match = Regex.Match(line.Message, "^A (?<kind>[A-Za-z]+) occurred while loading data from " + Regex.Escape(path) + ": .+");
        Assert.True(match.Success, line.Message);
        // JSON errors arrive as JsonException or one of its kinds, such as the reader's own.
        Assert.StartsWith(errorKind, match.Groups["kind"].Value);
        Assert.EndsWith("Exception", match.Groups["kind"].Value);
    }

    [Fact]
    public void The_good_file_of_the_unreadable_cases_does_load()
    {
        // Guards the table above: its damaged files start from a file that is fine.
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllBytes(StoredFile("accounts"), EncodedSample());

        Assert.Equal(5, PersistentStorage.Load<Sample>("accounts")?.big);
    }

    [Fact]
    public void A_record_saved_in_a_sub_folder_is_not_found_by_load()
    {
        // The third argument is a folder below the data path. Load is given only the name and
        // looks in the top folder, so it finds nothing.
        PersistentStorage.Save(new OtherSample { big = 3 }, "accounts", "backup");

        Assert.True(File.Exists(Path.Combine(PersistentStorage.dataPath, "backup", "accounts.dat")));
        Assert.Null(PersistentStorage.Load<OtherSample>("accounts"));
    }

    [Fact]
    public void Clearing_removes_the_whole_folder_and_says_so()
    {
        PersistentStorage.Save(new OtherSample(), "a");
        PersistentStorage.Save(new OtherSample(), "b", "sub");
        using var capture = LogCapture.Start();

        PersistentStorage.ClearAllFiles();
        // The second call finds no folder and stays silent, which is why two calls give one
        // message.
        PersistentStorage.ClearAllFiles();

        Assert.False(Directory.Exists(PersistentStorage.dataPath));
        Assert.Equal(["Removing directory: " + PersistentStorage.dataPath], capture.Messages);
        // Only the data folder goes; its parent must survive.
        Assert.True(Directory.Exists(BaseFolder));
    }

    /// <summary>
    /// Follows one failure through its whole course: Save returns false, the event hands over the
    /// failure, pending keeps that same failure, and RetryAll writes the record and empties the
    /// list.
    /// </summary>
    [Fact]
    public void A_failed_save_keeps_the_old_record_reports_the_error_and_cleans_up()
    {
        // Pending failures are static, so one left by an earlier test would spoil the checks on
        // pending.
        SaveFailures.Reset();
        PersistentStorage.Save(new OtherSample { big = 1 }, "record", "sub");
        // A directory where the record's file should go makes the final rename fail.
        Directory.CreateDirectory(StoredFile("blocked"));
        var reported = new List<SaveFailure>();
        // A named function rather than a lambda in place, so that the same handler can be taken
        // off the static event in the finally block.
        void OnFailed(SaveFailure failure) => reported.Add(failure);
        SaveFailures.failed += OnFailed;
        try
        {
            Assert.False(PersistentStorage.Save(new OtherSample { big = 2 }, "blocked"));

            var failure = Assert.Single(reported);
            Assert.Equal("blocked", failure.fileName);
            Assert.Equal(StoredFile("blocked"), failure.path);
            Assert.IsAssignableFrom<IOException>(failure.error);
            Assert.Equal([failure], SaveFailures.pending);
            Assert.True(Directory.Exists(StoredFile("blocked")));
            // The record was first written under a temporary name; when the rename fails, that
            // file must be removed as well.
            Assert.Empty(Directory.GetFiles(PersistentStorage.dataPath, "*.tmp"));

            // Once the way is clear, the retry writes the record it was given.
            Directory.Delete(StoredFile("blocked"));
            Assert.True(SaveFailures.RetryAll());
            Assert.Empty(SaveFailures.pending);
            // Loads 2, the value from the failed call: the failure holds the record itself, and
            // the caller need not pass it again.
            Assert.Equal(2, PersistentStorage.Load<OtherSample>("blocked")!.big);
        }
        finally
        {
            // Both steps run even when a check fails, so later tests neither report into this list
            // nor find this failure pending.
            SaveFailures.failed -= OnFailed;
            SaveFailures.Reset();
        }
    }

    /// <summary>
    /// Some rows carry an error number as the exception's HResult. The quota row has none and can
    /// be told only by its message. The last row matches neither way and falls to Other.
    /// </summary>
    public static TheoryData<Exception, SaveFailureKind> FailureKinds => new()
    {
        { new IOException("No space left on device : '/data/x.tmp'", 28), SaveFailureKind.DiskFull },
        { new IOException("Disk quota exceeded"), SaveFailureKind.DiskFull },
        { new UnauthorizedAccessException("Access to the path '/data' is denied."), SaveFailureKind.NotAllowed },
        { new IOException("Read-only file system : '/data'", 30), SaveFailureKind.NotAllowed },
        { new IOException("The file '/home/u/.local' already exists."), SaveFailureKind.Other },
    };

    /// <summary>
    /// No file is touched. Name and path are the same in each row, so the exception alone decides
    /// the kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void A_refused_save_says_whether_the_disk_is_full_or_the_folder_may_not_be_written(Exception error, SaveFailureKind kind) =>
        Assert.Equal(kind, new SaveFailure("accounts", "/data/accounts.dat", error).kind);

    [Fact]
    public void A_write_to_a_full_device_counts_as_a_full_disk()
    {
        // Where this device does not exist the test ends here and counts as passed.
        if (!File.Exists("/dev/full")) return;
        // Linux's device that answers every write with "no space left".
        var error = Assert.ThrowsAny<IOException>(() =>
        {
            // The stream may buffer the bytes, so the error can come from Write or only from
            // Flush; both stand inside the lambda. The exception then carries the system's real
            // error, unlike the hand-made ones in the table.
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            stream.Write(new byte[4096]);
            stream.Flush(flushToDisk: true);
        });
        Assert.Equal(SaveFailureKind.DiskFull, new SaveFailure("accounts", "/dev/full", error).kind);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_by_the_next_save_of_that_record()
    {
        Directory.CreateDirectory(PersistentStorage.dataPath);
        // Temporary names consist of the record's file name, a dot, 16 hex digits and .tmp. The
        // prefix ties a leftover to its record, so the file of the other record must stay although
        // it is just as old.
        var abandoned = StoredFile("record") + ".0123456789abcdef.tmp";
        var recent = StoredFile("record") + ".fedcba9876543210.tmp";
        var otherRecord = StoredFile("other") + ".0123456789abcdef.tmp";
        foreach (var file in new[] { abandoned, recent, otherRecord }) File.WriteAllText(file, "partial");
        // Must follow the writing, which sets the time to now. One hour back counts as abandoned,
        // while the file just written does not; the exact limit between them is not tested.
        File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(otherRecord, DateTime.UtcNow.AddHours(-1));

        PersistentStorage.Save(new OtherSample { big = 1 }, "record");

        Assert.False(File.Exists(abandoned));
        Assert.True(File.Exists(recent), "a save that may still be running elsewhere is left alone");
        Assert.True(File.Exists(otherRecord), "only the saved record's leftovers are touched");
    }

    /// <summary>
    /// The value 5 is part of the unreadable-file table, which replaces the text "big":5, and of
    /// the test that loads this record.
    /// </summary>
    private static byte[] EncodedSample() => StoredRecordCodec.Encode(new Sample { big = 5, empty = "" });
}
