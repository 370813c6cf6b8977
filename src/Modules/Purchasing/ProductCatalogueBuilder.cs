namespace Modules.Purchasing;

/// <summary>The product catalogue the purchasing service starts with: product definitions in the
/// order they were added, one per catalogue id.</summary>
public sealed class ProductCatalogueBuilder
{
    private readonly List<ProductDefinition> products = [];

    public IReadOnlyList<ProductDefinition> Products => products;

    /// <summary>Adds a product; adding an id again replaces its earlier definition.</summary>
    public ProductCatalogueBuilder AddProduct(string id, ProductType type, string? storeSpecificId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        var definition = new ProductDefinition(id, string.IsNullOrEmpty(storeSpecificId) ? id : storeSpecificId, type);
        var index = products.FindIndex(p => p.Id == id);
        if (index >= 0) products[index] = definition;
        else products.Add(definition);
        return this;
    }
}
