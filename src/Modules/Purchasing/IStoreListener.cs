namespace Modules.Purchasing;

/// <summary>What the purchasing service reports. Every call arrives on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A purchase the store delivers: one just made, or one still unconfirmed from an
    /// earlier run. <paramref name="purchase"/> carries the receipt.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct purchase);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}
