using Modules.Purchasing;

namespace Sandbox.Tests.Store;

/// <summary>A validator that gives one answer to every purchase and remembers what it saw.</summary>
internal sealed class FixedValidator(bool valid) : IAPValidator(7)
{
    public List<StoreProduct> Seen { get; } = [];

    public override Task<bool> Validate(StoreProduct purchase)
    {
        Seen.Add(purchase);
        return Task.FromResult(valid);
    }
}
