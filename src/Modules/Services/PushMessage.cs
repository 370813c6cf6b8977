namespace Modules;

/// <summary>A message delivered by the push messaging service. The shell reads only its id, to
/// tell the backend which notification reached the player.</summary>
public sealed record PushMessage(string? messageId);
