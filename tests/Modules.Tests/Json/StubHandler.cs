using System.Net;

namespace Modules.Tests.Json;

/// <summary>A transport that answers from a function and records what was sent, body included.</summary>
internal sealed class StubHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
{
    /// <summary>
    /// Guards itself as the lock, since requests may arrive while a test is reading.
    /// </summary>
    private readonly List<SentRequest> sent = [];

    public StubHandler(HttpStatusCode status, string body = "")
        : this(_ => new HttpResponseMessage(status) { Content = new StringContent(body) })
    {
    }

    /// <summary>
    /// Returns a copy, so a list already fetched does not grow with later requests; read it again
    /// for new ones.
    /// </summary>
    public IReadOnlyList<SentRequest> Sent
    {
        get { lock (sent) return sent.ToArray(); }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The body is read now and kept as text, because the request content may be disposed after
        // sending. Recording comes before answering, so a request is listed even if the answer
        // function throws.
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (sent)
            sent.Add(new SentRequest(request.Method, request.RequestUri!, body,
                request.Content?.Headers.ContentType?.ToString(),
                request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value))));
        var response = answer(request);
        response.RequestMessage = request;
        return response;
    }

    public sealed record SentRequest(HttpMethod Method, Uri Uri, string? Body, string? ContentType, IReadOnlyDictionary<string, string> Headers);
}
