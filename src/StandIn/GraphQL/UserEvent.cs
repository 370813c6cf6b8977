namespace StandIn.GraphQL;

/// <summary>Something that happened to a player, pushed to that player's subscribers.</summary>
public sealed record UserEvent(int id_user, string kind, string data, string created_at);
