namespace StandIn.Rest.Payments;

/// <summary>The verifier while no store signing key is configured: nothing can prove a receipt
/// genuine, so every receipt is refused and no pack is granted on an unchecked claim.</summary>
public sealed class UnsignedReceiptRejector : IReceiptVerifier
{
    public Task<ReceiptVerdict> VerifyAsync(PurchaseReceipt receipt, CancellationToken cancellationToken) =>
        Task.FromResult(ReceiptVerdict.Invalid("the receipt carries no signature this stand-in can check"));
}
