namespace StandIn.GraphQL;

/// <summary>A player as the "authentication" query returns it.</summary>
public sealed record PlayerRecord(string device_token, string username, string country, int reg_platform, int id_user);
