/*
 * Serves scripted HTTP answers on a loopback port and keeps a record of the requests. The accept
 * loop passes each request to a task of its own, which reads the body, records the request and
 * then calls the handler. The handler must complete the response itself, as Respond does by
 * closing it. Disposal stops the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Modules.Tests.GraphQL.Fixtures;

/// <summary>What the server saw of one request.</summary>
public sealed record RecordedRequest(string Method, string Path, string? Authorization, string? ContentType, string Body);

/// <summary>
/// A real HTTP server on 127.0.0.1 whose answers a test scripts per request, and which records
/// every request it got. HttpListener needs a fixed prefix, so a free port is picked first.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, RecordedRequest, Task> handler;
    private readonly Task loop;
    private readonly ConcurrentQueue<RecordedRequest> requests = new();

    public LoopbackHttpServer(Func<HttpListenerContext, RecordedRequest, Task> handler, bool anyHost = false)
    {
        this.handler = handler;
        // The listener must be running before the loop starts, because the loop leaves as soon as
        // IsListening is false.
        Port = LoopbackListener.Start(listener, anyHost);
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// A snapshot, in the order the bodies were fully read, which can differ from arrival order
    /// when requests overlap.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>Answers every request with one status and body.</summary>
    public static LoopbackHttpServer Answering(int status, string body) =>
        new((context, _) => Respond(context, status, body));

    public static async Task Respond(HttpListenerContext context, int status, string body, string? location = null)
    {
        context.Response.StatusCode = status;
        if (location is not null) context.Response.RedirectLocation = location;
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    private async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Stopping the listener makes this pending wait throw, which is the normal way out
                // of the loop.
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (!listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        string body;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            body = await reader.ReadToEndAsync();
        var recorded = new RecordedRequest(
            context.Request.HttpMethod,
            context.Request.Url!.PathAndQuery,
            context.Request.Headers["Authorization"],
            context.Request.ContentType,
            body);
        // Recorded before the handler answers, so a client that has its response can count on
        // finding the request in Requests.
        requests.Enqueue(recorded);
        try
        {
            await handler(context, recorded);
        }
        catch (Exception)
        {
            // Drops the connection when a handler throws, so the client sees an error and is not
            // left waiting.
            context.Response.Abort();
        }
    }

    public async ValueTask DisposeAsync()
    {
        listener.Stop();
        listener.Close();
        await loop;
    }
}
