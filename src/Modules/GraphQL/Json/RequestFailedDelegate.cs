namespace Modules.GraphQL;

/// <summary>A call has failed for good. <paramref name="payload"/> is the encoded request body, or
/// the caller's own payload when the answer could not be decoded.</summary>
public delegate void RequestFailedDelegate(object? payload, string uri, HttpMethod method, Exception exception);
