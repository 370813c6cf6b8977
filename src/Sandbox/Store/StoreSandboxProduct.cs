namespace Sandbox.Store;

/// <summary>A product the sandbox store sells, as its settings list it.</summary>
public sealed class StoreSandboxProduct
{
    /// <summary>The id the store knows the product by (the app's catalogue names it by its
    /// store-specific id, which is usually the same).</summary>
    public string id = "";

    public string title = "";

    /// <summary>The price as the store shows it, with the currency symbol.</summary>
    public string priceText = "";

    public decimal price;

    /// <summary>ISO 4217 code.</summary>
    public string currency = "";

    /// <summary>Off: the store knows the product but does not sell it now.</summary>
    public bool available = true;
}
