namespace StandIn.Rest.Json;

/// <summary>The request itself is malformed (not JSON, a member missing or of the wrong type).
/// It is answered with HTTP 400 before anything is changed.</summary>
public sealed class InvalidRequestException(string message) : Exception(message)
{
    public InvalidRequestException()
        : this("invalid request")
    {
    }

    public InvalidRequestException(string message, Exception innerException)
        : this(message + ": " + innerException.Message)
    {
    }
}
