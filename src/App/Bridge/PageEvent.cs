namespace App.Bridge;

/// <summary>One event the game page may post: its exact name, the handler that takes the whole
/// message, and when the service start-up registers it.</summary>
public sealed record PageEvent(string name, Action<string> handler, PageEventStart start = PageEventStart.WithServices);
