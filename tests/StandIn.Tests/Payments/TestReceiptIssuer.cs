using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using StandIn.Rest.Payments;
using Shared.Signing;

namespace StandIn.Tests.Payments;

/// <summary>Issues store receipts as the store sandbox does (Google Play form, ES256 over the
/// purchase data), with a key pair made for the test.</summary>
internal sealed class TestReceiptIssuer : IDisposable
{
    public const string Salt = "TestSalt0123456789abcdefghijkl";

    private int next;

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public StoreReceiptOptions Options => new() { PublicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()), ObfuscationSalt = Salt };

    public string NewTransaction() => "GPA.0000-0000-0000-" + Interlocked.Increment(ref next).ToString("D5", CultureInfo.InvariantCulture);

    /// <summary>What the shell hands the store for a player.</summary>
    public static string AccountHash(string idUser) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(idUser + Salt)));

    /// <summary>The purchase data the store signs.</summary>
    public static string PurchaseData(string transaction, string pack, string? accountHash, int purchaseState = 0) =>
        new JsonObject
        {
            ["orderId"] = transaction,
            ["packageName"] = "studio.korvali.shell",
            ["productId"] = pack,
            ["purchaseTime"] = 1_772_366_400_000L,
            ["purchaseState"] = purchaseState,
            ["obfuscatedAccountId"] = accountHash,
        }.ToJsonString();

    /// <summary>The receipt payload: the data and its signature by <paramref name="signer"/> (the
    /// issuer's own key unless another is given).</summary>
    public string Payload(string data, ECDsa? signer = null) => Payload(data, LowS.Canonical(Sign(data, signer)));

    /// <summary>The same receipt with the high-S twin of its signature, which verifies as ECDSA but is not the store's form.</summary>
    public string HighSPayload(string data)
    {
        var low = LowS.Canonical(Sign(data, null));
        var n = System.Numerics.BigInteger.Parse("0FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551", NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var s = new System.Numerics.BigInteger(low.AsSpan(32), isUnsigned: true, isBigEndian: true);
        var high = low.ToArray();
        Array.Clear(high, 32, 32);
        (n - s).TryWriteBytes(high.AsSpan(32), out _, isUnsigned: true, isBigEndian: true);
        return Payload(data, high);
    }

    private byte[] Sign(string data, ECDsa? signer) => (signer ?? Key).SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256);

    private static string Payload(string data, byte[] signature) => new JsonObject
    {
        ["json"] = data,
        ["signature"] = Convert.ToBase64String(signature),
    }.ToJsonString();

    public void Dispose() => Key.Dispose();
}
