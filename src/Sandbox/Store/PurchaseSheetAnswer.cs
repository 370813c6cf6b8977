namespace Sandbox.Store;

/// <summary>What the player did on the sandbox store's purchase sheet.</summary>
public enum PurchaseSheetAnswer
{
    Bought,
    Cancelled,

    /// <summary>Paid with the sandbox's declining test card.</summary>
    Declined,
}
