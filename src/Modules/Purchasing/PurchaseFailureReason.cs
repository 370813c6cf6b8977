using System.Text.Json.Serialization;

namespace Modules.Purchasing;

/// <summary>Why the store says a purchase did not happen.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PurchaseFailureReason>))]
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,

    /// <summary>The player closed the store's purchase sheet.</summary>
    UserCancelled,

    /// <summary>The payment method was refused.</summary>
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}
