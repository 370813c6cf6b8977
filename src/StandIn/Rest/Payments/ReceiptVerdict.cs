namespace StandIn.Rest.Payments;

/// <summary>Whether a receipt is genuine; <see cref="Reason"/> says why not, for the log.</summary>
public sealed record ReceiptVerdict(bool Valid, string? Reason = null)
{
    public static ReceiptVerdict Invalid(string reason) => new(false, reason);
}
