using Microsoft.Net.Http.Headers;

namespace StandIn.GraphQL.Auth;

/// <summary>
/// Keeps web pages of other sites out of the GraphQL endpoint. A browser marks what a page sends
/// with Origin and Sec-Fetch-Site; the shell's own client sends neither. A page may post
/// text/plain or a form to any site without asking first, so only JSON bodies are read, which a
/// foreign page cannot send without a preflight we never answer.
/// </summary>
internal static class CrossSiteCheck
{
    /// <summary>Why the request is refused, or null when it may go on.</summary>
    public static string? Refusal(HttpRequest request, bool expectsJsonBody)
    {
        var origin = request.Headers.Origin.ToString();
        if (origin.Length > 0 && !IsOwnOrigin(request, origin)) return "requests from another site are refused";
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site is not ("same-origin" or "none")) return "requests from another site are refused";
        if (expectsJsonBody && !IsJson(request.ContentType)) return "the body must be application/json";
        return null;
    }

    private static bool IsOwnOrigin(HttpRequest request, string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri)
        && string.Equals(uri.Scheme, request.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(uri.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);

    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);
}
