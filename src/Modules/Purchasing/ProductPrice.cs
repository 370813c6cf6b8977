namespace Modules.Purchasing;

/// <summary>A product's price as the store shows it and its ISO 4217 currency code.</summary>
public readonly record struct ProductPrice(string price, string currency);
