namespace Modules.Purchasing;

/// <summary>The listener's answer to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Done with it: the store may consume it now.</summary>
    Complete,

    /// <summary>Keep it unconfirmed; the app confirms it later or the store delivers it again.</summary>
    Pending,
}
