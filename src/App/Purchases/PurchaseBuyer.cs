using System.Text.Json;
using App.AccountStore;
using Modules.Purchasing;

namespace App.Purchases;

/// <summary>
/// Who bought a purchase, as its receipt says: the store writes the obfuscated account id it was
/// given at the time of the purchase into the signed purchase data. A purchase is validated as
/// that player, so one the store delivers again while another player plays waits for its buyer.
/// </summary>
public static class PurchaseBuyer
{
    /// <summary>The obfuscated account id the receipt names, or null when it names none (or
    /// cannot be read: then the backend's own check decides).</summary>
    public static string? NamedIn(StoreProduct purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        try
        {
            var payload = Receipt.Parse(purchase.Receipt).Payload;
            using var outer = JsonDocument.Parse(payload);
            if (outer.RootElement.ValueKind != JsonValueKind.Object ||
                !outer.RootElement.TryGetProperty("json", out var data) || data.ValueKind != JsonValueKind.String) return null;
            using var inner = JsonDocument.Parse(data.GetString()!);
            return inner.RootElement.ValueKind == JsonValueKind.Object &&
                   inner.RootElement.TryGetProperty("obfuscatedAccountId", out var account) &&
                   account.ValueKind == JsonValueKind.String
                ? account.GetString()
                : null;
        }
        catch (Exception e) when (e is InvalidReceiptException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="player"/> is the buyer the receipt names (any player is,
    /// when it names none).</summary>
    public static bool Bought(Account player, string? named, string salt)
    {
        ArgumentNullException.ThrowIfNull(player);
        return named is null || string.Equals(InAppPurchase.Hash(player.id_user ?? "", salt), named, StringComparison.Ordinal);
    }
}
