using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StandIn.Rest.Auth;
using Shared.Signing;

namespace StandIn.Rest.Payments;

/// <summary>
/// Checks the receipts the store sandbox issues. The payload is the Google Play form: a JSON
/// object whose "json" member is the purchase data as text and whose "signature" member is the
/// base64 ES256 signature (r || s) of that text's UTF-8 bytes with the sandbox key. The purchase
/// data must name the pack ("productId") and the transaction ("orderId") the shell reports, be
/// purchased ("purchaseState" 0: a cancelled or pending purchase has not been paid for), and name
/// the reporting player ("obfuscatedAccountId"): the shell sets the account before every buy, so
/// a receipt naming nobody could be anyone's and is granted to no one.
/// </summary>
public sealed class StoreReceiptVerifier : IReceiptVerifier, IDisposable
{
    /// <summary>Longer payloads are refused before any parsing.</summary>
    public const int MaxPayloadLength = 16 * 1024;

    // Google Play's purchase states: 0 purchased, 1 cancelled, 2 pending.
    private const long PurchasedState = 0;

    private static readonly JsonDocumentOptions parsing = new() { MaxDepth = 8 };

    private readonly ECDsa? key;
    private readonly string salt;

    public StoreReceiptVerifier(RestOptions options, ILogger<StoreReceiptVerifier> logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        key = SignedToken.ImportPublicKey(options.StoreReceipts.PublicKey);
        salt = options.StoreReceipts.ObfuscationSalt;
        if (key is null && logger.IsEnabled(LogLevel.Warning))
            logger.LogWarning("The store sandbox's public key is not a P-256 key: every receipt is refused");
    }

    public Task<ReceiptVerdict> VerifyAsync(PurchaseReceipt receipt, CancellationToken cancellationToken) =>
        Task.FromResult(Verify(receipt));

    public ReceiptVerdict Verify(PurchaseReceipt receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (key is null) return ReceiptVerdict.Invalid("no store key configured");
        if (receipt.Payload.Length is 0 or > MaxPayloadLength) return ReceiptVerdict.Invalid("empty or oversized payload");
        if (!TryReadSigned(receipt.Payload, out var data, out var signature))
            return ReceiptVerdict.Invalid("the payload is not signed purchase data");
        // The store's form is not a JWS, so no library reads it for us: the high-S twin of a
        // genuine signature is refused here, or one purchase would have two valid receipts.
        if (!LowS.IsCanonical(signature)) return ReceiptVerdict.Invalid("non-canonical signature");
        if (!key.VerifyData(Encoding.UTF8.GetBytes(data), signature, HashAlgorithmName.SHA256))
            return ReceiptVerdict.Invalid("bad signature");

        using var purchase = ParseObject(data);
        if (purchase is null) return ReceiptVerdict.Invalid("the purchase data is not a JSON object");
        var root = purchase.RootElement;
        if (SignedToken.Text(root, "productId") != receipt.Pack) return ReceiptVerdict.Invalid("the receipt is for another pack");
        if (SignedToken.Text(root, "orderId") != receipt.TransactionId) return ReceiptVerdict.Invalid("the receipt is for another transaction");
        if (SignedToken.Number(root, "purchaseState") != PurchasedState) return ReceiptVerdict.Invalid("the purchase is not completed");
        if (SignedToken.Text(root, "obfuscatedAccountId") is not { Length: > 0 } account)
            return ReceiptVerdict.Invalid("the receipt names no player");
        if (!string.Equals(account, AccountHash(receipt.UserId), StringComparison.Ordinal))
            return ReceiptVerdict.Invalid("the receipt is for another player");
        return new ReceiptVerdict(true);
    }

    public void Dispose() => key?.Dispose();

    // What the shell hands the store for a player: the upper-case hex SHA-256 of the id and the salt.
    private string AccountHash(long userId) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(userId.ToString(CultureInfo.InvariantCulture) + salt)));

    private static bool TryReadSigned(string payload, out string data, out byte[] signature)
    {
        data = "";
        signature = [];
        using var document = ParseObject(payload);
        if (document is null) return false;
        if (SignedToken.Text(document.RootElement, "json") is not { Length: > 0 } json) return false;
        if (SignedToken.Text(document.RootElement, "signature") is not { Length: > 0 } encoded) return false;
        try
        {
            signature = Convert.FromBase64String(encoded);
        }
        catch (FormatException)
        {
            return false;
        }
        data = json;
        return true;
    }

    private static JsonDocument? ParseObject(string text)
    {
        try
        {
            var document = JsonDocument.Parse(text, parsing);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
            document.Dispose();
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
