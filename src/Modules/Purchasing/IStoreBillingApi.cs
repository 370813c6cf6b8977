namespace Modules.Purchasing;

/// <summary>
/// The store's purchasing service as the purchase module uses it. The shell wires the sandbox
/// stand-in at start; tests wire a double. Every listener call arrives on the main thread.
/// </summary>
public interface IStoreBillingApi
{
    /// <summary>Starts the service with the catalogue; the result goes to
    /// <see cref="IStoreListener.OnInitialized"/> or <see cref="IStoreListener.OnInitializeFailed"/>,
    /// followed by every purchase still unconfirmed from an earlier run.</summary>
    void Initialize(IStoreListener listener, ProductCatalogueBuilder builder);
}
