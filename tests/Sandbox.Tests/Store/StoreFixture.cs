using Engine.Hosting;
using Modules;
using Modules.Purchasing;
using Sandbox.Store;

namespace Sandbox.Tests.Store;

/// <summary>
/// A headless host with the store stand-in made from its shipped settings, its data in a folder
/// of the test's own, and wired into the purchase module as the app does. A test that passes its
/// own folder keeps it (to open the store again on it); otherwise it is removed at the end.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly MainThreadScope main;
    private readonly bool ownsFolder;

    public StoreFixture(Action<StoreSandboxSettings>? change = null, string? folder = null)
    {
        Host = new HeadlessHost();
        main = MainThreadScope.Enter(Host);
        ownsFolder = folder is null;
        Folder = folder ?? NewFolder();
        Settings = StoreSandboxSettings.Load()!;
        Settings.dataFolder = Folder;
        change?.Invoke(Settings);
        Store = new StoreBillingSandbox(Host, Settings);
        InAppPurchase.api = Store;
    }

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public StoreSandboxSettings Settings { get; }

    public StoreBillingSandbox Store { get; }

    public InAppPurchase? Iap { get; private set; }

    public List<string> Events { get; } = [];

    public List<string> Inits { get; } = [];

    public PurchaseSheet? Sheet => Host.Scene.Roots.OfType<PurchaseSheet>().SingleOrDefault(s => !s.IsDestroyed && !s.IsDestroying);

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "sandbox-store-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Makes the module with a catalogue of <paramref name="ids"/> and starts it.</summary>
    public InAppPurchase Start(IAPValidator validator, params string[] ids)
    {
        var builder = new ProductCatalogueBuilder();
        foreach (var id in ids.Length == 0 ? ["qtz_pack_small", "qtz_pack_medium"] : ids) builder.AddProduct(id, ProductType.Consumable);
        var iap = new InAppPurchase(validator, builder);
        iap.initDone += (_, success, error) => Inits.Add(success ? "started" : error);
        iap.purchaseSucceeded += id => Events.Add("succeeded " + id);
        iap.purchaseInvalidated += id => Events.Add("invalidated " + id);
        iap.purchaseFailed += (id, reason) => Events.Add("failed " + id + " " + reason);
        iap.purchaseInitFailed += id => Events.Add("initFailed " + id);
        Iap = iap;
        iap.Init(new Consent());
        Host.StepUntil(() => Inits.Count > 0, 600);
        Host.Step(2);
        return iap;
    }

    /// <summary>Starts a purchase and waits for the sheet.</summary>
    public (Task<bool> Buy, PurchaseSheet Sheet) BuyWithSheet(string id)
    {
        var buy = Iap!.BuyProduct(id);
        Assert.True(Host.StepUntil(() => Sheet is not null, 60), "The purchase sheet did not show.");
        return (buy, Sheet!);
    }

    public void Dispose()
    {
        InAppPurchase.api = null;
        Host.Dispose();
        main.Dispose();
        if (!ownsFolder) return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
