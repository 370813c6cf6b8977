namespace StandIn.Rest.Storage;

/// <summary>What a login or account check says about the device; absent values leave the stored
/// ones alone.</summary>
public sealed record DeviceReport(
    string? Platform,
    string? ModelName,
    string? SystemVersion,
    string? AppVersion,
    long? AcceptVop,
    string? AppsFlyerId,
    string? Currency,
    int? AttPlace);
