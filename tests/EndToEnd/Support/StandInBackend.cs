using System.Net;
using System.Net.Sockets;
using StandIn.Hosting;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The stand-in backend of one scenario: a web port and a backend port of its own, chosen free
/// before the server runs, so the shell can be pointed at them while nothing answers there yet and
/// the server can come up later on the same addresses. A fresh database, removed on dispose.
/// </summary>
internal sealed class StandInBackend : IDisposable
{
    private readonly string database = Path.Combine(Path.GetTempPath(), "standin-e2e-" + Guid.NewGuid().ToString("N") + ".db");

    public StandInBackend()
    {
        WebPort = FreePort();
        BackendPort = FreePort();
    }

    public int WebPort { get; }

    public int BackendPort { get; }

    public string WebUrl => $"http://korvali.localhost:{WebPort}";

    public string BackendUrl => $"http://korvali.localhost:{BackendPort}";

    /// <summary>The running server; null until <see cref="Start"/>.</summary>
    public StandInServer? Server { get; private set; }

    public StandInServer RunningServer => Server ?? throw new InvalidOperationException("The stand-in is not running.");

    /// <summary>Starts the server on the chosen ports. The window's frame loop owns the test thread's
    /// synchronization context, so the server starts outside it, synchronously.</summary>
    public StandInServer Start()
    {
        if (Server is not null) return Server;
        var options = StandInOptions.Load([
            "--web-port", WebPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--backend-port", BackendPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--db", database,
            // The scenarios shorten the test ad to one second of real time; the backend waits as long.
            "--StandIn:Rest:VideoMinimumSeconds", "1"]) with { DeleteDatabaseOnDispose = true };
        Server = Task.Run(() => StandInServer.StartAsync(options)).GetAwaiter().GetResult();
        return Server;
    }

    public void Dispose()
    {
        if (Server is { } server) Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        Server = null;
        if (File.Exists(database)) File.Delete(database);
    }

    // A port the system just handed out and took back: free now, and not handed out again soon.
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
