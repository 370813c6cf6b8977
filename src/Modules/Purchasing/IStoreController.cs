namespace Modules.Purchasing;

/// <summary>The purchasing service once started: its products, purchases and confirmations.</summary>
public interface IStoreController
{
    /// <summary>The product with this catalogue id, or null.</summary>
    StoreProduct? GetProduct(string id);

    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Shows the store's purchase flow; the outcome arrives through the listener.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Confirms a delivered purchase (identified by its transaction id), so the store
    /// stops delivering it.</summary>
    void ConfirmPendingPurchase(StoreProduct purchase);

    /// <summary>Adds product definitions to the started catalogue.</summary>
    void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> products, Action succeeded, Action<InitializationFailureReason> failed);
}
