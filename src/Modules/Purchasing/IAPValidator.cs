namespace Modules.Purchasing;

/// <summary>Asks a server whether a delivered purchase is genuine before it is confirmed.</summary>
public abstract class IAPValidator(int id_user)
{
    /// <summary>The backend's id of the buying player.</summary>
    protected int id_user { get; } = id_user;

    /// <summary>True only when the server accepted the purchase; failures count as invalid.</summary>
    public abstract Task<bool> Validate(StoreProduct purchase);

    /// <summary>The server's word on the purchase, telling a refusal from a server that could not
    /// be reached. A validator that cannot tell them apart reports every failure as a refusal.</summary>
    public virtual async Task<ValidationOutcome> Check(StoreProduct purchase) =>
        await Validate(purchase) ? ValidationOutcome.Valid : ValidationOutcome.Invalid;
}
