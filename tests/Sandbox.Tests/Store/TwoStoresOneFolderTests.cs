/*
 * Runs two stores on one headless host and one data folder, and checks the pending-purchases
 * record after every buy or confirmation. Each Shell starts its store in its constructor and
 * answers every delivery with Pending, so a purchase stays owed until the test confirms it. The
 * theory draws its steps from a seeded Random and keeps two sets of transaction ids, charged and
 * confirmed, as its model. Their difference must equal what the file holds after each step.
 */
using Engine.Hosting;
using Modules.Purchasing;
using Sandbox.Behaviour;
using Sandbox.Store;

namespace Sandbox.Tests.Store;

/// <summary>Two shells on one data folder each run a store on the same pending-purchases file.
/// Whatever order their buys and confirmations come in, nothing charged is lost and nothing
/// confirmed comes back.</summary>
public sealed class TwoStoresOneFolderTests : IDisposable
{
    private readonly string folder = StoreFixture.NewFolder();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        // Directory.Delete throws on a missing folder, so a run that never created it must skip
        // this.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A shell's purchase module, reduced to what the store sees: every delivered
    /// purchase is kept for the test to confirm when it likes.</summary>
    private sealed class Shell : IStoreListener
    {
        public Shell(HeadlessHost host, string folder)
        {
            var settings = StoreSandboxSettings.Load()!;
            settings.dataFolder = folder;
            settings.behaviour = new SandboxBehaviour { mode = SandboxMode.Interactive };
            Store = new StoreBillingSandbox(host, settings);
            var catalogue = new ProductCatalogueBuilder().AddProduct("qtz_pack_small", ProductType.Consumable).AddProduct("qtz_pack_medium", ProductType.Consumable);
            Store.Initialize(this, catalogue);
            // Steps the shared host until OnInitialized has run, so a constructed Shell is ready
            // to buy. Purchases owed from before must have been delivered by then too, because the
            // last assertion reads Delivered straight after construction.
            Assert.True(host.StepUntil(() => Started, 600), "The store did not start.");
        }

        public StoreBillingSandbox Store { get; }

        public bool Started { get; private set; }

        public List<StoreProduct> Delivered { get; } = [];

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => Started = true;

        public void OnInitializeFailed(InitializationFailureReason reason) => throw new InvalidOperationException("start failed: " + reason);

        public PurchaseProcessingResult ProcessPurchase(StoreProduct purchase)
        {
            Delivered.Add(purchase);
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => throw new InvalidOperationException("purchase failed: " + reason);
    }

    private string Buy(Shell shell, string productId)
    {
        // Delivered only grows, so a count above this one means a new purchase arrived, and the
        // last entry is then the one just bought.
        var before = shell.Delivered.Count;
        shell.Store.InitiatePurchase(shell.Store.GetProduct(productId)!);
        Assert.True(host.StepUntil(() => shell.Store.OpenSheet is not null, 60), "The purchase sheet did not show.");
        shell.Store.OpenSheet!.Answer(PurchaseSheetAnswer.Bought);
        Assert.True(host.StepUntil(() => shell.Delivered.Count > before, 60), "The purchase was not delivered.");
        return shell.Delivered[^1].TransactionId!;
    }

    /// <summary>
    /// Loads through a new PendingPurchaseFile each time, so the answer does not come from an
    /// object either store holds.
    /// </summary>
    private HashSet<string> OnRecord() => new PendingPurchaseFile(folder).Load().Select(p => p.transactionId).ToHashSet();

    public static TheoryData<int> Rounds() => [1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Interleaved_buys_and_confirmations_of_two_stores_keep_every_charge_and_no_confirmation_undone(int seed)
    {
        var random = new Random(seed);
        Shell[] shells = [new(host, folder), new(host, folder)];
        var charged = new HashSet<string>();
        var confirmed = new HashSet<string>();

        for (var step = 0; step < 24; step++)
        {
            var shell = shells[random.Next(2)];
            // A shell confirms only purchases delivered to itself, while the record checked below
            // covers both shells.
            var unconfirmed = shell.Delivered.Where(p => !confirmed.Contains(p.TransactionId!)).ToList();
            // With nothing unconfirmed the second draw is skipped and the step is a buy, as the
            // first step always is; otherwise about one step in three confirms.
            if (unconfirmed.Count > 0 && random.Next(3) == 0)
            {
                var purchase = unconfirmed[random.Next(unconfirmed.Count)];
                shell.Store.ConfirmPendingPurchase(purchase);
                confirmed.Add(purchase.TransactionId!);
            }
            else
            {
                charged.Add(Buy(shell, random.Next(2) == 0 ? "qtz_pack_small" : "qtz_pack_medium"));
            }
            // After charges a, b, c and a confirmation of b, the record must hold exactly a and c.
            // Sets have no order, so both sides are sorted.
            Assert.Equal(charged.Except(confirmed).Order(StringComparer.Ordinal), OnRecord().Order(StringComparer.Ordinal));
        }
        // Guards against a seed that only ever buys, which would leave confirmations untested.
        Assert.NotEmpty(confirmed);

        // The next start of either shell is delivered exactly the purchases still owed.
        var next = new Shell(host, folder);
        Assert.Equal(charged.Except(confirmed).Order(StringComparer.Ordinal), next.Delivered.Select(p => p.TransactionId!).Order(StringComparer.Ordinal));
    }
}
