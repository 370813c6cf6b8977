using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Tests.Shared;

namespace Sandbox.Tests.Store;

/// <summary>Checks a sandbox receipt as the backend must: the Payload's purchase data against its
/// signature, with the public key the backend's settings hold.</summary>
internal static class ReceiptCheck
{
    public const string PublicKeySetting = "StandIn:Rest:StoreReceipts:PublicKey";

    private static readonly Lazy<string> shippedKey = new(() => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(RepoPaths.Root, "src", "StandIn", "appsettings.json"))
        .Build()[PublicKeySetting] ?? "");

    public static string ShippedPublicKey => shippedKey.Value;

    /// <summary>The purchase data of a receipt whose signature holds, or null.</summary>
    public static JsonElement? VerifiedPurchase(string receipt)
    {
        using var outer = JsonDocument.Parse(receipt);
        using var payload = JsonDocument.Parse(outer.RootElement.GetProperty("Payload").GetString()!);
        var json = payload.RootElement.GetProperty("json").GetString()!;
        var signature = Convert.FromBase64String(payload.RootElement.GetProperty("signature").GetString()!);
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(ShippedPublicKey), out _);
        if (!key.VerifyData(Encoding.UTF8.GetBytes(json), signature, HashAlgorithmName.SHA256)) return null;
        using var purchase = JsonDocument.Parse(json);
        return purchase.RootElement.Clone();
    }
}
