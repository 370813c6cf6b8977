namespace StandIn.Hosting;

/// <summary>Endpoint metadata naming the one origin an endpoint is served on.</summary>
public sealed record OriginMetadata(Origin Origin);
