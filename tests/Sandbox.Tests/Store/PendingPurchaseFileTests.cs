/*
 * Covers how the list of pending purchases is stored on disk: round trips, leftovers of an
 * interrupted save, and content that cannot be used. Each test works in a folder of its own and
 * generally reads through a new PendingPurchaseFile, so the result comes from the disk and not
 * from the instance that saved it. Unusable content is expected under a name with ".unreadable-"
 * added, with an error in the captured log. The last test runs a whole store on top of such a
 * file.
 */
using System.Text;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Sandbox.Store;

namespace Sandbox.Tests.Store;

public sealed class PendingPurchaseFileTests : IDisposable
{
    private static readonly PendingPurchase First = new()
    {
        transactionId = "GPA.0001", productId = "qtz_pack_small", storeSpecificId = "qtz_pack_small", receipt = "{\"Store\":\"GooglePlay\"}", purchaseTimeMs = 1,
    };

    /// <summary>
    /// Copies First and changes only the ids, so the two records share a receipt and a purchase
    /// time and are told apart by transaction and product.
    /// </summary>
    private static readonly PendingPurchase Second = First with { transactionId = "GPA.0002", productId = "qtz_pack_large", storeSpecificId = "qtz_pack_large" };

    /// <summary>
    /// Writes the test content without leading marker bytes, so the file holds just the encoded
    /// text of each case.
    /// </summary>
    private static readonly UTF8Encoding NoByteOrderMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string folder = StoreFixture.NewFolder();
    private readonly LogCapture log = LogCapture.Start();

    /// <summary>
    /// The folder is checked first because deleting a directory that does not exist throws.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, PendingPurchaseFile.fileName);

    /// <summary>
    /// Lists files only. A directory that was moved aside does not appear here and has to be looked
    /// for separately.
    /// </summary>
    private string[] SetAside => Directory.GetFiles(folder, PendingPurchaseFile.fileName + ".unreadable-*");

    [Fact]
    public void Purchases_survive_reopening_the_file_in_their_order_and_no_temporary_file_is_left()
    {
        new PendingPurchaseFile(folder).Save([First, Second]);

        Assert.Equal([First, Second], new PendingPurchaseFile(folder).Load());
        // The list file being the only one in the folder proves that the save cleaned up after
        // itself.
        Assert.Equal([FilePath], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_save_replaces_the_whole_list()
    {
        var file = new PendingPurchaseFile(folder);
        file.Save([First, Second]);

        file.Save([Second]);

        Assert.Equal([Second], new PendingPurchaseFile(folder).Load());
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_save_does_not_change_what_is_read()
    {
        new PendingPurchaseFile(folder).Save([First]);
        // Follows the pattern of list file name, a GUID and ".tmp", and the content breaks off in
        // the middle of the JSON as a killed write would leave it.
        var leftover = FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftover, "{\"purchases\": [");
        // Dates the leftover one hour back, so it does not look like the temporary file of a save
        // still in progress. Load is then expected to delete it.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddHours(-1));

        Assert.Equal([First], new PendingPurchaseFile(folder).Load());
        Assert.False(File.Exists(leftover));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON cut short, JSON of the wrong shape, and lists with bad
    /// entries. In the sixth case the entry with an empty id and the null are dropped and GPA.0001
    /// stays; in the last, two entries share one id and only one of them is kept.
    /// </summary>
    public static TheoryData<string, string[]> Garbage() => new()
    {
        // content -> the transaction ids still usable
        { "\0\0\0\u00ff garbage", [] },
        { "{\"purchases\": [", [] },
        { "[1, 2, 3]", [] },
        { "null", [] },
        { "{\"purchases\": 5}", [] },
        { "{\"purchases\": [{\"transactionId\": \"GPA.0001\", \"productId\": \"qtz_pack_small\", \"storeSpecificId\": \"qtz_pack_small\", \"receipt\": \"{}\"}, {\"transactionId\": \"\"}, null]}", ["GPA.0001"] },
        { "{\"purchases\": [{\"transactionId\": \"GPA.0001\", \"productId\": \"a\", \"storeSpecificId\": \"a\", \"receipt\": \"{}\"}, {\"transactionId\": \"GPA.0001\", \"productId\": \"b\", \"storeSpecificId\": \"b\", \"receipt\": \"{}\"}]}", ["GPA.0001"] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_logged_and_kept_aside_and_the_usable_purchases_are_kept(string content, string[] usable)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content, NoByteOrderMark);

        var read = new PendingPurchaseFile(folder).Load();

        Assert.Equal(usable, read.Select(p => p.transactionId));
        // The copy set aside must equal the whole original content, including entries that were
        // usable, so nothing is lost by the clean-up.
        Assert.Equal(content, File.ReadAllText(Assert.Single(SetAside), Encoding.UTF8));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be used", StringComparison.Ordinal));
        // A second load must give the same purchases without setting another file aside, which
        // shows that the first load left a good list, or none, in its place.
        Assert.Equal(usable, new PendingPurchaseFile(folder).Load().Select(p => p.transactionId));
        Assert.Single(SetAside);
    }

    [Fact]
    public void A_list_saved_by_an_editor_with_a_byte_order_mark_is_read()
    {
        new PendingPurchaseFile(folder).Save([First]);
        // ReadAllText drops any marker and Encoding.UTF8 writes one, so the same JSON now starts
        // with the bytes EF BB BF. The next assertion makes sure of that before the load is
        // tested.
        File.WriteAllText(FilePath, File.ReadAllText(FilePath), Encoding.UTF8);
        Assert.Equal(0xEF, File.ReadAllBytes(FilePath)[0]);

        Assert.Equal([First], new PendingPurchaseFile(folder).Load());
        Assert.Empty(SetAside);
    }

    [Fact]
    public void A_file_too_large_to_be_a_purchase_list_is_kept_aside_unread()
    {
        Directory.CreateDirectory(folder);
        // Setting the length gives a file one byte over the limit without the test having to
        // produce its content.
        using (var huge = File.Create(FilePath)) huge.SetLength(PendingPurchaseFile.MaxFileBytes + 1);

        Assert.Empty(new PendingPurchaseFile(folder).Load());

        Assert.Single(SetAside);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_directory_in_the_files_place_is_kept_aside_so_the_list_can_be_saved()
    {
        Directory.CreateDirectory(FilePath);
        // A file inside shows whether the directory was moved with its contents or emptied.
        File.WriteAllText(Path.Combine(FilePath, "inside"), "kept");
        var file = new PendingPurchaseFile(folder);

        Assert.Empty(file.Load());

        var aside = Assert.Single(Directory.GetDirectories(folder, PendingPurchaseFile.fileName + ".unreadable-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("it is a directory", StringComparison.Ordinal));
        // Saving works only if the directory has really left the path, since a file cannot take
        // the name while it is there.
        file.Save([First]);
        Assert.Equal([First.transactionId], new PendingPurchaseFile(folder).Load().Select(p => p.transactionId));
    }

    [Fact]
    public void The_store_starts_and_sells_after_finding_garbage_in_its_file()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "not a purchase list");
        using var store = new StoreFixture(folder: folder);
        var validator = new FixedValidator(true);

        store.Start(validator);
        var (buy, sheet) = store.BuyWithSheet("qtz_pack_small");
        sheet.Answer(PurchaseSheetAnswer.Bought);

        Assert.Equal(["started"], store.Inits);
        Assert.True(store.Host.Run(buy));
        // The garbage was set aside once during the start, and the purchase that followed did not
        // cause a second copy.
        Assert.Single(SetAside);
    }
}
