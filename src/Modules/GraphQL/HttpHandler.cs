using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Logging;
using Modules.Net;

namespace Modules.GraphQL;

/// <summary>The HTTP exchange of a GraphQL request: one JSON POST, redirects followed by hand.</summary>
public static class HttpHandler
{
    /// <summary>A redirect chain longer than this is treated as a failed request rather than followed for ever.</summary>
    public const int MaxRedirects = 10;

    // Redirects are followed by hand so that the POST (body and token) survives a 301/302; the
    // built-in handling would turn it into a GET without body.
    private static readonly HttpClient manualRedirects = new(ShellTransport.Create(followRedirects: false));

    private static readonly HttpClient automaticRedirects = new(ShellTransport.Create(followRedirects: true));

    /// <summary>POSTs {"query": details}; returns the body of a 200 answer and fails with an HttpRequestException otherwise.</summary>
    public static Task<string> PostAsync(string url, string details, string? authToken = null) =>
        PostAsync(url, details, authToken, redirectsFollowed: 0);

    /// <summary>The same POST, blocking; redirects are left to the HTTP layer and the status is not checked.</summary>
    public static string PostSync(string url, string details, string? authToken = null)
    {
        using var request = CreateRequest(url, details, authToken);
        using var response = automaticRedirects.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static async Task<string> PostAsync(string url, string details, string? authToken, int redirectsFollowed)
    {
        using var request = CreateRequest(url, details, authToken);
        using var response = await manualRedirects.SendAsync(request).ConfigureAwait(false);
        var body = Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));

        var status = response.StatusCode;
        if (status == HttpStatusCode.OK) return body;

        if ((status == HttpStatusCode.MovedPermanently || status == HttpStatusCode.Found) && response.Headers.Location is { } location)
        {
            if (redirectsFollowed >= MaxRedirects)
                throw new HttpRequestException(
                    $"Request did not succeed: more than {MaxRedirects} redirects, the last one from {url}", null, status);

            var target = location.IsAbsoluteUri ? location : new Uri(new Uri(url), location);
            var token = authToken;
            if (!string.IsNullOrEmpty(token) && !SameOrigin(new Uri(url), target))
            {
                // The bearer token belongs to the GraphQL backend; another host does not get it.
                Log.Warning("GraphQL request redirected to another origin; the Authorization header is not forwarded");
                token = null;
            }
            return await PostAsync(target.ToString(), details, token, redirectsFollowed + 1).ConfigureAwait(false);
        }

        throw new HttpRequestException(
            string.Format(CultureInfo.InvariantCulture, "Request did not succeed: {0} {1}\nResponse: {2}",
                (int)status, response.ReasonPhrase, body),
            null, status);
    }

    private static HttpRequestMessage CreateRequest(string url, string details, string? authToken)
    {
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes(new JsonObject { ["query"] = details }.ToJsonString()));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = body };
        if (!string.IsNullOrEmpty(authToken))
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", authToken);
        return request;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
