namespace Modules.GraphQL;

/// <summary>Attempt number <paramref name="attempt"/> (0-based) failed and is about to be repeated
/// after the client's pause.</summary>
public delegate void RequestRetriedDelegate(object? payload, string uri, HttpMethod method, int attempt, Exception exception);
