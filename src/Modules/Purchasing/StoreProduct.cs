namespace Modules.Purchasing;

/// <summary>
/// A product as the store reports it: its definition, whether it can be bought now, its localised
/// title and price, and, on a delivered purchase, the store's receipt and transaction id.
/// </summary>
public sealed record StoreProduct
{
    public required ProductDefinition Definition { get; init; }

    /// <summary>The catalogue id.</summary>
    public string Id => Definition.Id;

    public string StoreSpecificId => Definition.StoreSpecificId;

    public bool AvailableToPurchase { get; init; }

    public string LocalizedTitle { get; init; } = "";

    /// <summary>The price as the store shows it, with the currency symbol ("€1.99").</summary>
    public string LocalizedPriceString { get; init; } = "";

    /// <summary>The price as a number in <see cref="IsoCurrencyCode"/>.</summary>
    public decimal LocalizedPrice { get; init; }

    /// <summary>ISO 4217 code, such as "EUR".</summary>
    public string IsoCurrencyCode { get; init; } = "";

    /// <summary>The store's receipt of a delivered purchase (a JSON text); null otherwise.</summary>
    public string? Receipt { get; init; }

    public string? TransactionId { get; init; }
}
