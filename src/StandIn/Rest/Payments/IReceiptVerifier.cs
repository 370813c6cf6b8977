namespace StandIn.Rest.Payments;

/// <summary>Checks that a store receipt was really issued by the store (its signature).</summary>
public interface IReceiptVerifier
{
    Task<ReceiptVerdict> VerifyAsync(PurchaseReceipt receipt, CancellationToken cancellationToken);
}
