using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Modules.Tests.Net;

/// <summary>
/// A minimal HTTP/1.1 server on loopback that works on bytes: it records each request's header
/// lines decoded as UTF-8 (so a test sees exactly what went over the wire) and answers with fixed
/// extra header lines written as UTF-8, then closes the connection.
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<IReadOnlyList<string>> requests = new();
    private readonly IReadOnlyList<string> answerHeaders;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public RawHttpServer(params string[] answerHeaders)
    {
        this.answerHeaders = answerHeaders;
        listener.Start();
        loop = Task.Run(AcceptLoop);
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
            var head = new List<byte>();
            var buffer = new byte[4096];
            while (!EndsWithBlankLine(head))
            {
                var read = await stream.ReadAsync(buffer, stop.Token);
                if (read == 0) return;
                head.AddRange(buffer.AsSpan(0, read));
            }
            var lines = Encoding.UTF8.GetString(head.ToArray()).Split("\r\n").Where(l => l.Length > 0).ToArray();
            requests.Enqueue(lines);

            var answer = new StringBuilder("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n");
            foreach (var header in answerHeaders) answer.Append(header).Append("\r\n");
            answer.Append("\r\n{}");
            await stream.WriteAsync(Encoding.UTF8.GetBytes(answer.ToString()), stop.Token);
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
}
