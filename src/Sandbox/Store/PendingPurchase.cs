namespace Sandbox.Store;

/// <summary>A purchase the store has charged for and the app has not yet confirmed.</summary>
public sealed record PendingPurchase
{
    public string transactionId { get; init; } = "";

    /// <summary>The app's catalogue id when it bought the product.</summary>
    public string productId { get; init; } = "";

    public string storeSpecificId { get; init; } = "";

    /// <summary>The signed receipt, exactly as it was first delivered.</summary>
    public string receipt { get; init; } = "";

    public long purchaseTimeMs { get; init; }

    public bool IsComplete =>
        transactionId.Length > 0 && productId.Length > 0 && storeSpecificId.Length > 0 && receipt.Length > 0;
}
