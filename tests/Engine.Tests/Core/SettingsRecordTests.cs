/*
 * Checks where a SettingsRecord gets its value: a record given through Use, the JSON file under
 * the resources root, or the fallback its factory makes. Each test gets its own temporary folder
 * as that root, so it can write, change or leave out Sample.json. The root is static, so Dispose
 * must put the former one back or later tests would read from a deleted folder.
 */
using Engine.Logging;
using Engine.Resources;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Engine.Tests.Core;

public sealed class SettingsRecordTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root from before the
    /// switch.
    /// </summary>
    private readonly string originalRoot = Resources.Resources.Root;
    private readonly string root = Directory.CreateTempSubdirectory("settings-record-").FullName;

    public SettingsRecordTests() => Resources.Resources.Root = root;

    public void Dispose()
    {
        Resources.Resources.Root = originalRoot;
        Directory.Delete(root, recursive: true);
    }

    public sealed class Sample
    {
        public string name = "default";
        public int retries = 3;
    }

    /// <summary>
    /// A given record wins before the file is looked at: the last row's broken JSON logs nothing.
    /// In the second row the factory gives null, which the test reads as an empty name.
    /// </summary>
    public static TheoryData<string?, bool, bool, string, string?> Cases => new()
    {
        // file text (null: no file), defaults when missing, a record given by the test hook,
        // the name read, the error logged
        { null, true, false, "default", "Sample is missing" },
        { null, false, false, "", "Sample is missing" },
        { "{ not json", true, false, "default", "Resources/Sample.json is not a valid Sample" },
        { "null", true, false, "default", "Resources/Sample.json holds no Sample" },
        { """{ "retries": -1 }""", true, false, "default", "Resources/Sample.json is refused: retries below zero" },
        { """{ "name": "shipped" }""", false, false, "shipped", null },
        { """{ "name": "shipped" }""", false, true, "given", null },
        { "{ not json", true, true, "given", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_is_the_file_or_what_a_missing_file_gives_with_the_reason_logged(string? file, bool defaults, bool given, string name, string? error)
    {
        if (file is not null) File.WriteAllText(Path.Combine(root, "Sample.json"), file);
        var record = NewRecord(defaults);
        if (given) record.Use(new Sample { name = "given" });
        // The first read of value loads the file and logs, so the capture has to start before it.
        using var log = LogCapture.Start();

        Assert.Equal(name, record.value?.name ?? "");
        if (error is null) Assert.Empty(log.Lines);
        else Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_found_record_is_read_once_and_a_missing_one_is_looked_for_again()
    {
        var record = NewRecord(defaults: false);
        // A null result is not kept, so the file written next is found by the following read.
        Assert.Null(record.value);

        File.WriteAllText(Path.Combine(root, "Sample.json"), """{ "name": "late" }""");
        var found = record.value;
        // The second text must not show up: once found, the same instance is returned.
        File.WriteAllText(Path.Combine(root, "Sample.json"), """{ "name": "changed" }""");

        Assert.Equal("late", found?.name);
        Assert.Same(found, record.value);
    }

    [Fact]
    public void The_test_hook_uses_a_given_record_until_it_is_forgotten()
    {
        File.WriteAllText(Path.Combine(root, "Sample.json"), """{ "name": "shipped" }""");
        var record = NewRecord(defaults: true);
        var given = new Sample { name = "given" };

        record.Use(given);
        Assert.Same(given, record.value);

        record.Use(null);
        Assert.Equal("shipped", record.value?.name);
    }

    /// <summary>
    /// The last argument judges a parsed record: null accepts it, a text refuses it and ends the
    /// logged error, as with retries of -1.
    /// </summary>
    private static SettingsRecord<Sample> NewRecord(bool defaults) =>
        new("Sample", () => defaults ? new Sample() : null, "Sample is missing", s => s.retries < 0 ? "retries below zero" : null);
}
