/*
 * Saves and loads window placements through WindowPlacementStore in a folder of its own for each
 * test. Save writes to a temporary file beside the real one, named with ".tmp" at the end, and
 * answers false on failure; Load answers null for anything it cannot accept. Tests damage the file
 * or block the temporary one to show that neither case throws.
 */
using Engine.Platform;
using Tests.Shared;

namespace Engine.Tests.Platform;

public sealed class WindowPlacementStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shell-tests", "placement-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_saved_placement_is_read_back_and_no_temporary_file_stays()
    {
        var store = WindowPlacementStore.In(folder);

        // A negative x is a valid position, as a display can lie to the left of the main one.
        Assert.True(store.Save(new WindowPlacement(-1200, 40, 540, 960)));
        Assert.True(store.Save(new WindowPlacement(300, 20, 600, 900)));

        // A new store does the reading, so the values must come from the disk and not from the
        // first store's memory.
        Assert.Equal(new WindowPlacement(300, 20, 600, 900), WindowPlacementStore.In(folder).Load());
        Assert.Equal([WindowPlacementStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void No_file_is_no_placement()
    {
        Assert.Null(WindowPlacementStore.In(folder).Load());
    }

    /// <summary>
    /// Besides broken JSON there are wrong shapes, a missing field, a number as text, a fraction
    /// and sizes of zero or below. 99999999999 does not fit an int, and 2147483647 does, but adding
    /// the width of 540 to it would overflow.
    /// </summary>
    public static TheoryData<string> Garbage => new()
    {
        "",
        "{",
        "null",
        "[1, 2, 3, 4]",
        "\"540x960\"",
        "{\"x\": 10, \"y\": 10, \"width\": 540}",
        "{\"x\": 10, \"y\": 10, \"width\": \"540\", \"height\": 960}",
        "{\"x\": 10.5, \"y\": 10, \"width\": 540, \"height\": 960}",
        "{\"x\": 10, \"y\": 10, \"width\": 0, \"height\": 960}",
        "{\"x\": 10, \"y\": 10, \"width\": 540, \"height\": -960}",
        "{\"x\": 10, \"y\": 10, \"width\": 540, \"height\": 99999999999}",
        "{\"x\": 2147483647, \"y\": 10, \"width\": 540, \"height\": 960}",
        "\u0000\u0001\u00ff binary \u0007",
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_in_the_file_reads_as_no_placement_and_the_next_save_replaces_it(string content)
    {
        Directory.CreateDirectory(folder);
        var store = WindowPlacementStore.In(folder);
        File.WriteAllText(store.Path, content);

        Assert.Null(store.Load());
        Assert.True(store.Save(new WindowPlacement(5, 6, 400, 700)));
        Assert.Equal(new WindowPlacement(5, 6, 400, 700), store.Load());
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        Directory.CreateDirectory(folder);
        var store = WindowPlacementStore.In(folder);
        // All four fields are present and valid, so only the length of over 10,000 characters can
        // make Load answer null.
        File.WriteAllText(store.Path, "{\"x\": 1, \"y\": 2, \"width\": 400, \"height\": 700, \"pad\": \"" + new string('x', 10_000) + "\"}");

        Assert.Null(store.Load());
    }

    [UnixFact]
    public void A_folder_that_refuses_the_save_answers_false_and_keeps_the_old_placement()
    {
        var store = WindowPlacementStore.In(folder);
        // This save has to come before the temporary path is blocked, so that there is an old
        // placement to keep.
        Assert.True(store.Save(new WindowPlacement(1, 2, 400, 700)));
        // A folder in the place of the temporary file: the write fails as on a full or read-only disk.
        Directory.CreateDirectory(store.Path + ".tmp");

        // The write fails at the temporary path, before the real file is touched, so the old
        // values can still be loaded.
        Assert.False(store.Save(new WindowPlacement(9, 9, 500, 800)));
        Assert.Equal(new WindowPlacement(1, 2, 400, 700), store.Load());
    }
}
