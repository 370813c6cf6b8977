namespace Modules.Purchasing;

/// <summary>A purchase outcome for one product id.</summary>
public delegate void PurchaseEventHandler(string productId);

/// <summary>The store's failure of a purchase; <paramref name="productId"/> is the store-specific id.</summary>
public delegate void PurchaseFailedEventHandler(string productId, PurchaseFailureReason reason);
