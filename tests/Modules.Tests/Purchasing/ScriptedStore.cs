/*
 * Plays the store in purchasing tests, with one object in the roles of billing API, controller and
 * extensions. Initialize keeps the listener, and Start then hands this same object back to it as
 * both controller and extensions. Purchase, confirm and fetch calls from the module are recorded
 * for a test to inspect. Of the callbacks passed in, RestoreTransactions alone runs its own at
 * once.
 */
using Modules.Purchasing;

namespace Modules.Tests.Purchasing;

/// <summary>A purchasing service that records what the module asks of it; the test plays the
/// store's part by calling the listener.</summary>
internal sealed class ScriptedStore : IStoreBillingApi, IStoreController, IStoreExtensions
{
    private readonly List<StoreProduct> products = [];

    public IStoreListener? Listener { get; private set; }

    public ProductCatalogueBuilder? Builder { get; private set; }

    public List<StoreProduct> Initiated { get; } = [];

    public List<StoreProduct> Confirmed { get; } = [];

    public List<string> ObfuscatedAccountIds { get; } = [];

    /// <summary>
    /// Holds the latest request with both callbacks, so a test decides when and how it ends; a
    /// second request replaces the first.
    /// </summary>
    public (IReadOnlyCollection<ProductDefinition> Products, Action Succeeded, Action<InitializationFailureReason> Failed)? Fetch { get; private set; }

    public IReadOnlyList<StoreProduct> Products => products;

    /// <summary>
    /// The price text follows the current culture: 1.99m gives "€1,99" under de-DE and "€1.99"
    /// under en-US. Without a storeSpecificId, the product id fills both places.
    /// </summary>
    public static StoreProduct Product(string id, bool available = true, string? storeSpecificId = null, decimal price = 1.99m) => new()
    {
        Definition = new ProductDefinition(id, storeSpecificId ?? id, ProductType.Consumable),
        AvailableToPurchase = available,
        LocalizedTitle = "Title of " + id,
        LocalizedPriceString = "€" + price,
        LocalizedPrice = price,
        IsoCurrencyCode = "EUR",
    };

    /// <summary>The product as the store delivers it after a purchase.</summary>
    public static StoreProduct Purchased(StoreProduct product, string transactionId = "GPA.1", string? receipt = null) => product with
    {
        TransactionId = transactionId,
        Receipt = receipt ?? """{"Store":"GooglePlay","TransactionID":"GPA.1","Payload":"{\"json\":\"{}\",\"signature\":\"c2ln\"}"}""",
    };

    public void Initialize(IStoreListener listener, ProductCatalogueBuilder builder)
    {
        Listener = listener;
        Builder = builder;
    }

    /// <summary>Starts the listener with these products, as the store does once connected.</summary>
    public void Start(params StoreProduct[] sold)
    {
        // Added before the callback, so the listener can already find the products from inside
        // OnInitialized.
        products.AddRange(sold);
        // Initialize must have run first: with Listener still null this line throws.
        Listener!.OnInitialized(this, this);
    }

    public StoreProduct? GetProduct(string id) => products.Find(p => p.Id == id);

    public void InitiatePurchase(StoreProduct product) => Initiated.Add(product);

    public void ConfirmPendingPurchase(StoreProduct purchase) => Confirmed.Add(purchase);

    public void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> products, Action succeeded, Action<InitializationFailureReason> failed) =>
        Fetch = (products, succeeded, failed);

    public void SetObfuscatedAccountId(string obfuscatedAccountId) => ObfuscatedAccountIds.Add(obfuscatedAccountId);

    public void RestoreTransactions(Action<bool> done) => done(true);
}
