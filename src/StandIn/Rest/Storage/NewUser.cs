namespace StandIn.Rest.Storage;

/// <summary>A player to create. A requested UUID that is empty or already taken is replaced by a
/// fresh one; an absent name becomes "Manager" and the new id.</summary>
public sealed record NewUser(string? RequestedUuid, string? Lang, long IdGroup, DeviceReport Device)
{
    public string? Name { get; init; }

    public string? Email { get; init; }

    public string? FbName { get; init; }

    public string? FacebookId { get; init; }

    public string? GoogleId { get; init; }
}
