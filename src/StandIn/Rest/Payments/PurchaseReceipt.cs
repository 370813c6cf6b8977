namespace StandIn.Rest.Payments;

/// <summary>A purchase as the shell reports it for validation.</summary>
public sealed record PurchaseReceipt(long UserId, string Pack, string Store, string TransactionId, string Payload, string RetailPrice, string Currency);
