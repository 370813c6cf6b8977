using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Shared;

/// <summary>One answer of <see cref="RawHttpServer"/>: a 200 with this body and extra header lines.</summary>
internal sealed record RawAnswer(string ContentType, string Body, IReadOnlyList<string> Headers);

/// <summary>
/// A minimal HTTP/1.1 server on loopback that works on bytes: it records each request's header
/// lines decoded as UTF-8 (so a test sees exactly what went over the wire) and answers with header
/// lines and a body written as UTF-8, then closes the connection. Request bodies are not read.
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable, IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<IReadOnlyList<string>> requests = new();
    private readonly Func<string, RawAnswer> answer;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <param name="answer">The answer for a request path (with its query).</param>
    public RawHttpServer(Func<string, RawAnswer> answer)
    {
        this.answer = answer;
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>Answers every request with "{}" and these extra header lines.</summary>
    public RawHttpServer(params string[] answerHeaders)
        : this(_ => new RawAnswer("application/json", "{}", answerHeaders))
    {
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The header lines of every request, request line first.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Requests => requests.ToArray();

    /// <summary>The values of the Cookie header lines of one request.</summary>
    public static IReadOnlyList<string> CookieHeaders(IReadOnlyList<string> request) =>
        request.Where(l => l.StartsWith("Cookie:", StringComparison.OrdinalIgnoreCase)).Select(l => l["Cookie:".Length..].Trim()).ToArray();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(() => Serve(connection));
        }
    }

    private async Task Serve(TcpClient connection)
    {
        using (connection)
        {
            var stream = connection.GetStream();
            var received = new List<byte>();
            var buffer = new byte[4096];
            while (!EndsWithBlankLine(received))
            {
                var read = await stream.ReadAsync(buffer, stop.Token);
                if (read == 0) return;
                received.AddRange(buffer.AsSpan(0, read));
            }
            var lines = Encoding.UTF8.GetString(received.ToArray()).Split("\r\n").Where(l => l.Length > 0).ToArray();
            requests.Enqueue(lines);

            var target = lines[0].Split(' ') is { Length: >= 2 } requestLine ? requestLine[1] : "/";
            var reply = answer(target);
            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = new StringBuilder("HTTP/1.1 200 OK\r\n")
                .Append("Content-Type: ").Append(reply.ContentType).Append("\r\n")
                .Append("Content-Length: ").Append(body.Length).Append("\r\n")
                .Append("Cache-Control: no-store\r\nConnection: close\r\n");
            foreach (var header in reply.Headers) head.Append(header).Append("\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.UTF8.GetBytes(head.ToString()), stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await loop;
        stop.Dispose();
    }

    /// <summary>For tests whose thread belongs to a frame loop, where an await would not resume.</summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        loop.GetAwaiter().GetResult();
        stop.Dispose();
    }
}
