using System.Net;

namespace Modules.Purchasing;

/// <summary>What the server said about a purchase, or that it said nothing.</summary>
public enum ValidationOutcome
{
    /// <summary>The server accepted the purchase: grant and confirm it.</summary>
    Valid,

    /// <summary>The server answered and refused it (or its answer made no sense): it ends here.</summary>
    Invalid,

    /// <summary>The server could not be reached or failed on its side: the purchase was charged,
    /// so it is asked again later.</summary>
    Unreachable,
}

/// <summary>Tells a failed validation request that never got the server's word from one the
/// server answered.</summary>
public static class ValidationFailures
{
    /// <summary>Unreachable for a connection that failed, an exchange that timed out and the
    /// statuses that mean "not now" (5xx, 408, 429); Invalid for anything the server decided,
    /// an answer that is not JSON included.</summary>
    public static ValidationOutcome Outcome(Exception failure) => failure switch
    {
        HttpRequestException { StatusCode: null } => ValidationOutcome.Unreachable,
        HttpRequestException { StatusCode: { } code } when (int)code >= 500 || code is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests
            => ValidationOutcome.Unreachable,
        TaskCanceledException or TimeoutException => ValidationOutcome.Unreachable,
        _ => ValidationOutcome.Invalid,
    };
}
