using System.Globalization;

namespace Modules.Purchasing;

/// <summary>What every validator sends about a purchase, read from the product and its receipt.</summary>
public sealed record PurchaseFields(int id_user, string pack, string store, string signature, string payload, string retail_price, string currency)
{
    /// <summary>The platform number of the Android build (iOS is 3).</summary>
    public const int platform = 4;

    /// <summary>Reads the purchase's receipt; throws <see cref="InvalidReceiptException"/> when it
    /// is not a store receipt.</summary>
    public static PurchaseFields From(StoreProduct purchase, int id_user)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var receipt = Receipt.Parse(purchase.Receipt);
        return new PurchaseFields(
            id_user,
            purchase.Id,
            receipt.Store,
            receipt.TransactionID,
            receipt.Payload,
            // The backend reads the price the way the device writes numbers.
            purchase.LocalizedPrice.ToString(CultureInfo.CurrentCulture),
            purchase.IsoCurrencyCode);
    }
}
