using StandIn.Rest.Storage;

namespace StandIn.Rest.Payments;

/// <summary>
/// The one decision on a purchase, for REST and GraphQL alike: the pack must be on sale, the
/// player must exist, the receipt must be proved genuine and for this pack and player, and the
/// store transaction is granted once. The same receipt presented again by the same player is
/// confirmed without a second grant: a store delivers a purchase again until the shell has
/// acknowledged it, for example after a crash between the grant and the acknowledgement.
/// </summary>
public sealed class PurchaseValidation(RestOptions options, IReceiptVerifier verifier, PaymentRepository payments,
    UserRepository users, ILogger<PurchaseValidation> logger)
{
    public async Task<PurchaseDecision> ValidateAsync(PurchaseReceipt receipt, CancellationToken cancellationToken)
    {
        if (receipt.TransactionId.Length == 0) return Refuse(receipt, "no transaction id");
        if (!options.Packs.Contains(receipt.Pack)) return Refuse(receipt, "the pack is not on sale");
        if (users.FindById(receipt.UserId) is null) return Refuse(receipt, "no such player");

        var verdict = await verifier.VerifyAsync(receipt, cancellationToken).ConfigureAwait(false);
        if (!verdict.Valid) return Refuse(receipt, verdict.Reason ?? "receipt refused");

        switch (payments.Grant(receipt, options.StoreReceipts.CoinsOf(receipt.Pack)))
        {
            case GrantOutcome.Granted:
                if (logger.IsEnabled(LogLevel.Information))
                    logger.LogInformation("Purchase of {Pack} by user {User} granted ({Transaction})", receipt.Pack, receipt.UserId, receipt.TransactionId);
                return PurchaseDecision.Granted;
            case GrantOutcome.AlreadyGranted:
                if (logger.IsEnabled(LogLevel.Information))
                    logger.LogInformation("Purchase of {Pack} by user {User} confirmed again without a second grant ({Transaction})", receipt.Pack, receipt.UserId, receipt.TransactionId);
                return PurchaseDecision.Repeated;
            default:
                return Refuse(receipt, "the transaction was granted to another player or pack");
        }
    }

    private PurchaseDecision Refuse(PurchaseReceipt receipt, string reason)
    {
        if (logger.IsEnabled(LogLevel.Warning))
            logger.LogWarning("Purchase of {Pack} by user {User} refused: {Reason}", receipt.Pack, receipt.UserId, reason);
        return PurchaseDecision.Refused;
    }
}

public enum PurchaseDecision
{
    Granted,

    /// <summary>Already granted to this player for this pack: valid, nothing granted again.</summary>
    Repeated,

    Refused,
}
