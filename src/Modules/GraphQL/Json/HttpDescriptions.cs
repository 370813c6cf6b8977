/*
 * Builds the request and answer lines that JsonHttpClient logs. Both overloads only read the
 * message, gather header names from its separate header collections and drop repeats regardless of
 * case. The request's address passes through LogMask with the caller's secret names.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Modules.GraphQL;

/// <summary>
/// One-line descriptions of requests and answers for the log. They name the headers but never
/// show their values: the bearer token, the game token and session cookies travel there.
/// </summary>
internal static class HttpDescriptions
{
    public static string Describe(HttpRequestMessage request, HttpRequestHeaders defaults, Uri? baseAddress, IReadOnlySet<string> secretNames)
    {
        var target = request.RequestUri;
        // A relative target is resolved against the base address: base path /api/ with target
        // items shows /api/items. Without a base its text stays as given.
        var address = target is null ? ""
            : !target.IsAbsoluteUri && baseAddress is not null ? new Uri(baseAddress, target).AbsoluteUri
            : target.IsAbsoluteUri ? target.AbsoluteUri : target.OriginalString;
        // Defaults are added because HttpClient copies them into the request only on sending. A
        // request logged after sending has them in both places, hence the Distinct below.
        var names = defaults.Select(h => h.Key)
            .Concat(request.Headers.Select(h => h.Key))
            .Concat(request.Content?.Headers.Select(h => h.Key) ?? []);
        return new StringBuilder()
            .Append("Method: ").Append(request.Method.Method)
            .Append(", RequestUri: '").Append(LogMask.MaskUri(address, secretNames)).Append('\'')
            .Append(", Version: ").Append(request.Version.ToString())
            .Append(", Headers: [").Append(string.Join(", ", names.Distinct(StringComparer.OrdinalIgnoreCase))).Append(']')
            .ToString();
    }

    public static string Describe(HttpResponseMessage response)
    {
        // Content-Type and similar headers sit on the content, not the response.
        var names = response.Headers.Select(h => h.Key).Concat(response.Content.Headers.Select(h => h.Key));
        return new StringBuilder()
            .Append("StatusCode: ").Append(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture))
            .Append(", ReasonPhrase: '").Append(response.ReasonPhrase).Append('\'')
            .Append(", Version: ").Append(response.Version.ToString())
            .Append(", Headers: [").Append(string.Join(", ", names.Distinct(StringComparer.OrdinalIgnoreCase))).Append(']')
            .ToString();
    }
}
