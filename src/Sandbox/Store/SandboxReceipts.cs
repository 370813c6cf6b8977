using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Shared.Signing;

namespace Sandbox.Store;

/// <summary>
/// Makes Google Play-like receipts: {"Store", "TransactionID", "Payload"}, where the Payload is a
/// JSON text {"json": purchase data, "signature": base64 of the ES256 signature (r || s) over the
/// UTF-8 bytes of that purchase data}. The backend checks the signature with the public key in
/// src/StandIn/appsettings.json, "StandIn:Rest:StoreReceipts:PublicKey".
/// </summary>
internal sealed class SandboxReceipts(StoreSandboxSettings settings, ECDsa key)
{
    public string Make(string transactionId, string storeSpecificId, long purchaseTimeMs, string? obfuscatedAccountId)
    {
        var purchase = new JsonObject
        {
            ["orderId"] = transactionId,
            ["packageName"] = settings.packageName,
            ["productId"] = storeSpecificId,
            ["purchaseTime"] = purchaseTimeMs,
            ["purchaseState"] = 0,
            ["purchaseToken"] = Signing.SandboxJwt.Encode(RandomNumberGenerator.GetBytes(32)),
            ["quantity"] = 1,
            ["acknowledged"] = false,
        };
        if (!string.IsNullOrEmpty(obfuscatedAccountId)) purchase["obfuscatedAccountId"] = obfuscatedAccountId;
        var purchaseJson = purchase.ToJsonString();
        // The backend takes only the low-S form of a signature.
        var signature = LowS.Canonical(key.SignData(Encoding.UTF8.GetBytes(purchaseJson), HashAlgorithmName.SHA256));
        var payload = new JsonObject
        {
            ["json"] = purchaseJson,
            ["signature"] = Convert.ToBase64String(signature),
            ["keyId"] = settings.keyId,
        };
        return new JsonObject
        {
            ["Store"] = settings.storeName,
            ["TransactionID"] = transactionId,
            ["Payload"] = payload.ToJsonString(),
        }.ToJsonString();
    }

    /// <summary>A Google Play order id ("GPA." and 20 digits in groups) no purchase has used.</summary>
    public static string NewTransactionId(Func<string, bool> taken)
    {
        Span<char> digits = stackalloc char[20];
        while (true)
        {
            for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
            var id = "GPA." + new string(digits[..4]) + "-" + new string(digits[4..8]) + "-" + new string(digits[8..12]) + "-" + new string(digits[12..]);
            if (!taken(id)) return id;
        }
    }
}
