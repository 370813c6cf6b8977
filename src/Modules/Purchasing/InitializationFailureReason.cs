namespace Modules.Purchasing;

/// <summary>Why the purchasing service could not start.</summary>
public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off or the store cannot be reached.</summary>
    PurchasingUnavailable,

    /// <summary>None of the catalogue's products is known to the store.</summary>
    NoProductsAvailable,

    /// <summary>The store does not know this app.</summary>
    AppNotKnown,
}
