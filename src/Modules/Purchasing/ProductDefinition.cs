namespace Modules.Purchasing;

/// <summary>One product the app asks the store to sell: the catalogue id the game uses, the id the
/// store knows it by (the same unless the store needs its own) and its kind.</summary>
public sealed record ProductDefinition(string Id, string StoreSpecificId, ProductType Type)
{
    public ProductDefinition(string id, ProductType type)
        : this(id, id, type)
    {
    }
}
