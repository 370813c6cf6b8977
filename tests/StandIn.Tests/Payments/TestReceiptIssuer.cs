using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using StandIn.Rest.Payments;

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
    public static string PurchaseData(string transaction, string pack, string? accountHash) =>
        new JsonObject
        {
            ["orderId"] = transaction,
            ["packageName"] = "studio.korvali.shell",
            ["productId"] = pack,
            ["purchaseTime"] = 1_772_366_400_000L,
            ["purchaseState"] = 0,
            ["obfuscatedAccountId"] = accountHash,
        }.ToJsonString();

    /// <summary>The receipt payload: the data and its signature by <paramref name="signer"/> (the
    /// issuer's own key unless another is given).</summary>
    public string Payload(string data, ECDsa? signer = null) => new JsonObject
    {
        ["json"] = data,
        ["signature"] = Convert.ToBase64String((signer ?? Key).SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256)),
    }.ToJsonString();

    public void Dispose() => Key.Dispose();
}
